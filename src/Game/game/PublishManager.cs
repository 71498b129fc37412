using BattleKit.Platform;

namespace BattleKit;

/// <summary>The edition settings, kept across scenes; the designer sets <see cref="publisher"/>.</summary>
public partial class PublishManager : Component
{
    public static PublishManager? instance => Runtime.RequireCurrent.Services.TryGet<PublishManager>().OrNull();

    public Publisher publisher = Publisher.Kestro;

    protected override void Awake()
    {
        if (Singleton<PublishManager>.Claim(this))
        {
            PlayerStateServices.Register(Runtime);
        }
    }
}
