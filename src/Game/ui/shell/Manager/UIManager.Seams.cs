using BattleKit.Platform;

namespace BattleKit;

// The manager as the lower layers reach it.
public partial class UIManager : IAppShellServices
{
    partial void RegisterSeams() => Runtime.Services.Register<IAppShellServices>(this);

    GameObject? IAppShellServices.OnHintPanel(int id, object go, bool isUI) =>
        go is GameObject target ? OnHintPanel(id, target, isUI)?.GameObject : null;
}
