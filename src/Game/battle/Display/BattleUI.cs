using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The battle's heads-up display: unit counts, mana and the battle clock, the surrender and double-speed buttons.
/// It opens the hand once the battle is set up.
/// </summary>
public sealed class BattleUI : UIPanel
{
    public Label? timeText;
    public Label? team1;
    public Label? team2;
    public Label? mana1;
    public Label? mana2;
    public Image? manaProgress;
    public Button? surrender;
    public Button? speedUp;
    public Label? speedUpText;
    public bool isLoad;
    public float time;
    public float timeScale = 1;

    public static BattleUI? instance => Runtime.Current?.FindObjectOfType<BattleUI>();

    protected override void Awake()
    {
        var bar = Transform;
        timeText ??= UiFactory.CreateLabel(bar, "Time", "0 s", new Vector2(160, 40), 24, position: new Vector2(0, 320));
        team1 ??= UiFactory.CreateLabel(bar, "Team1", "0/200", new Vector2(160, 40), 22, position: new Vector2(-540, 320));
        team2 ??= UiFactory.CreateLabel(bar, "Team2", "0", new Vector2(160, 40), 22, position: new Vector2(540, 320));
        mana2 ??= UiFactory.CreateLabel(bar, "Mana2", "", new Vector2(120, 40), 22, position: new Vector2(540, 280));
        manaProgress ??= MakeManaBar(bar);
        mana1 ??= UiFactory.CreateLabel(bar, "Mana1", "0", new Vector2(120, 40), 26, position: new Vector2(-560, -200));
        surrender ??= UiFactory.CreateButton(bar, "Surrender", "Surrender", new Vector2(150, 48), new Vector2(-550, 250));
        speedUp ??= UiFactory.CreateButton(bar, "SpeedUp", "1 X", new Vector2(100, 48), new Vector2(570, 250));
        speedUpText ??= speedUp.GetComponentInChildren<Label>();
        surrender.OnClick.AddListener(OnSurrender);
        speedUp.OnClick.AddListener(() => OnSpeedUp(timeScale < 2));
    }

    protected override void Update()
    {
        var battle = BattleManager.instance;
        if (!isLoad && battle is { isLoad: true })
        {
            isLoad = true;
            UIManager.instance?.OnCardBattlePanel();
        }
        if (battle is null)
        {
            return;
        }
        if (battle.GetTeam(1) is { } own)
        {
            team1!.Text = own.units.Count.ToString(CultureInfo.CurrentCulture) + "/200";
            mana1!.Text = Math.Floor(own.mana).ToString(CultureInfo.CurrentCulture);
            manaProgress!.FillAmount = battle.maxMana > 0 ? Math.Clamp(own.mana / battle.maxMana, 0, 1) : 0;
        }
        if (battle.GetTeam(2) is { } enemy)
        {
            team2!.Text = enemy.units.Count.ToString(CultureInfo.CurrentCulture);
            if (mana2.IsAlive())
            {
                mana2!.Text = Math.Floor(enemy.mana).ToString(CultureInfo.CurrentCulture);
            }
        }
        if (battle.gameState == GameState.Run)
        {
            // The clock follows the fight: double speed runs it twice as fast, a pause stops it.
            time += Time.DeltaTime;
        }
        timeText!.Text = Math.Floor(time).ToString(CultureInfo.CurrentCulture) + " s";
        surrender!.Interactable = battle.gameState is GameState.Ready or GameState.Run;
    }

    /// <summary>Asks before giving the battle up; a battle already over cannot be surrendered.</summary>
    public void OnSurrender()
    {
        if (BattleManager.instance is not { gameState: GameState.Ready or GameState.Run })
        {
            return;
        }
        var dialogs = GameManager.instance;
        if (KestroManager.instance?.OnConfirmationPopup(dialogs?.GetDialog(126) ?? "", dialogs?.GetDialog(127) ?? "") is { okButton: { } ok })
        {
            ok.OnClick.AddListener(Surrender);
        }
        else
        {
            Surrender();
        }
    }

    public void Surrender()
    {
        Time.TimeScale = 1;
        BattleManager.instance?.OnSurrender();
    }

    /// <summary>Double speed on or off; the chosen speed is kept for <see cref="SetTimeScale"/>.</summary>
    public void OnSpeedUp(bool on)
    {
        timeScale = on ? 2 : 1;
        if (speedUpText.IsAlive())
        {
            speedUpText!.Text = on ? "2 X" : "1 X";
        }
        Time.TimeScale = timeScale;
    }

    /// <summary>Restores the battle's chosen speed, after the settings popup closed.</summary>
    public void SetTimeScale() => Time.TimeScale = timeScale;

    private static Image MakeManaBar(Transform parent)
    {
        var back = UiFactory.CreateImage(parent, "ManaBar", new Vector2(300, 20), new Color(0.1f, 0.1f, 0.2f), position: new Vector2(-400, -200));
        back.RaycastTarget = false;
        var fill = UiFactory.CreateImage(back.Transform, "Fill", new Vector2(300, 20), new Color(0.75f, 0.35f, 0.95f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }
}
