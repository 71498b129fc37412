using BattleKit.Platform;

namespace BattleKit;

/// <summary>The edition a build is made for.</summary>
public enum Publisher
{
    Kestro = 0,
    China = 1,
    MidleEast = 2,
}

/// <summary>The edition settings, kept across scenes; the designer sets <see cref="publisher"/>.</summary>
public partial class PublishManager : Component
{
    public static PublishManager? instance => Runtime.Current?.GetSingleton<PublishManager>().OrNull();

    public Publisher publisher = Publisher.Kestro;

    protected override void Awake() => Singleton<PublishManager>.Claim(this);
}
