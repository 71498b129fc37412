using BattleKit.Platform;

namespace BattleKit;

/// <summary>The home screen, reached through <see cref="instance"/> while the home scene is loaded.</summary>
public partial class HomeUI : Component
{
    public static HomeUI? instance => Runtime.Current?.Services.TryGet<HomeUI>().OrNull();

    protected override void Awake() => Runtime.Services.Register(this);

    /// <summary>Marks the home tab button of the visible tab.</summary>
    public void OnCheckButton()
    {
    }
}
