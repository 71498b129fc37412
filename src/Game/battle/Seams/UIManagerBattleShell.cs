using BattleKit.Platform;

namespace BattleKit;

/// <summary>The battle's panels through the app shell's panel manager; the hand is the component on its card panel.</summary>
public sealed class UIManagerBattleShell(UIManager ui) : IBattleShell
{
    public IBattleHand? cardBattlePanel => ui.cardBattlePanel.IsAlive() ? ui.cardBattlePanel!.GetComponent<IBattleHand>() : null;

    public void OnBattleUI() => ui.OnBattleUI();

    public void OnWinPanel() => ui.OnWinPanel();

    public void OnLosePanel() => ui.OnLosePanel();

    public void OnCompletePanel() => ui.OnCompletePanel();

    public void OnMessagePopup(int dialogId) => ui.OnMessagePopup(dialogId);

    public void DestroyBattleUI() => ui.OffBattleUI();
}
