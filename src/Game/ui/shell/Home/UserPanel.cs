using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The home header: level, experience, coins and diamonds.</summary>
public partial class UserPanel : Component
{
    public static UserPanel? instance => Runtime.Current?.Services.TryGet<UserPanel>().OrNull();

    public Image? coinIcon;
    public Image? diamondIcon;

    protected override void Awake() => Runtime.Services.Register(this);
}
