namespace BattleKit;

/// <summary>The battle hand as the battle manager reads it.</summary>
public interface IBattleHand
{
    /// <summary>The cheapest visible card of the hand.</summary>
    float GetMinMana();

    /// <summary>The first battle's guide over the hand; with <paramref name="isMana"/> each guided card adds 5 mana.</summary>
    void StartTutorial(bool isMana);
}

/// <summary>
/// The panels the battle opens, reached through the app shell. Without a shell registered the calls are
/// recorded by <see cref="StandInBattleShell"/> so a headless battle runs to its end.
/// </summary>
public interface IBattleShell
{
    void OnBattleUI();

    void OnWinPanel();

    void OnLosePanel();

    void OnCompletePanel();

    void OnMessagePopup(int dialogId);

    /// <summary>The battle card hand, when it is open.</summary>
    IBattleHand? cardBattlePanel { get; }

    /// <summary>Removes the battle display (Test mode plays without it).</summary>
    void DestroyBattleUI();
}

/// <summary>Records the panels a battle asked for; holds a settable hand.</summary>
public sealed class StandInBattleShell : IBattleShell
{
    public List<string> calls { get; } = [];

    public IBattleHand? cardBattlePanel { get; set; }

    public void OnBattleUI() => calls.Add("BattleUI");

    public void OnWinPanel() => Open("WinPanel");

    public void OnLosePanel() => Open("LosePanel");

    public void OnCompletePanel() => Open("CompletePanel");

    public void OnMessagePopup(int dialogId) => calls.Add("Message " + dialogId);

    public void DestroyBattleUI() => calls.Add("DestroyBattleUI");

    /// <summary>The result panel opened, or "" while none is.</summary>
    public string panel { get; private set; } = "";

    // A second request while a panel is open is ignored, as the shell does.
    private void Open(string name)
    {
        calls.Add(name);
        if (panel.Length == 0)
        {
            panel = name;
        }
    }
}
