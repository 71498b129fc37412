using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The battle's heads-up display: the title, stage line and difficulty badge of the mode, the player's name, unit
/// counts, mana and the battle clock, the surrender, settings and double-speed buttons. It opens the hand once the
/// battle is set up; Escape opens the settings, which pause the fight.
/// </summary>
public sealed partial class BattleUI : UIPanel, IBattleSpeed, IBattleDisplay
{
    public const int SettingsWord = 6, SurrenderWord = 126, HomeWord = 73, ResetTroopWord = 72, LoadingWord = 43, LeavePlacingWord = 176;

    /// <summary>The difficulty names, <see cref="HardType"/> 0 to 3.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> DifficultyWords = [21, 22, 23, 53];

    public Label? timeText;
    public Label? fpsText;
    public Label? arenaText;
    public Label? stageText;
    public Image? level;
    public Label? levelText;
    public Sprite?[] playModes = [];
    public Button? settingButton;
    public float deltaTime;
    public float fps;

    /// <summary>Frames that show enemy cards met for the first time in this battle.</summary>
    public const int NewUnitFrames = 3;

    public Transform? newUnitPanel;
    [NotSceneField] public List<CardFrameUI> newUnitUIs = [];
    public Label? team1;
    public Label? team2;
    public Label? mana1;
    public Label? mana2;

    /// <summary>The season trophies of the player and the opponent, shown in a ladder battle.</summary>
    [NotSceneField] public Label? trophies1, trophies2;
    public Image? manaProgress;
    public Button? surrender;
    public Button? speedUp;
    public Label? speedUpText;
    public bool isLoad;
    public float time;
    public float timeScale = 1;

    float IBattleSpeed.timeScale => timeScale;

    public static BattleUI? instance => Runtime.Current?.FindObjectOfType<BattleUI>();

    protected override void Awake()
    {
        var bar = Transform;
        if (Transform.Find("TopBar") is null)
        {
            // A shade under the top readouts keeps them legible over any background.
            UiFactory.CreateImage(bar, "TopBar", new Vector2(1280, 84), new Color(0.04f, 0.06f, 0.12f, 0.45f), position: new Vector2(0, 318)).RaycastTarget = false;
        }
        // Every readout sits on its own plate with its picture, so it reads over any background.
        timeText ??= Plate(bar, "Time", new Vector2(120, 36), new Vector2(0, 262), null, "0 s");
        // Two rows in the top shade: the players' badges beside the title, then the unit counts beside the stage.
        team1 ??= Plate(bar, "Team1", new Vector2(150, 34), new Vector2(-560, 296), TroopIcon, "0/200");
        team2 ??= Plate(bar, "Team2", new Vector2(110, 34), new Vector2(575, 296), TroopIcon, "0");
        mana2 ??= Plate(bar, "Mana2", new Vector2(100, 34), new Vector2(460, 296), ManaIcon, "");
        // A ladder battle is fought for trophies: each side's season count beside its unit count, hidden elsewhere.
        trophies1 ??= Plate(bar, "Trophies1", new Vector2(120, 34), new Vector2(-410, 296), TrophyIcon, "");
        trophies2 ??= Plate(bar, "Trophies2", new Vector2(120, 34), new Vector2(335, 296), TrophyIcon, "");
        ShowTrophies(null, null);
        manaProgress ??= MakeManaBar(bar);
        mana1 ??= ManaNumber(manaProgress);
        surrender ??= UiFactory.CreateButton(bar, "Surrender", "Surrender", new Vector2(150, 48), new Vector2(-550, 250));
        speedUp ??= UiFactory.CreateButton(bar, "SpeedUp", "1 X", new Vector2(100, 48), new Vector2(570, 250));
        speedUpText ??= speedUp.GetComponentInChildren<Label>();
        settingButton ??= UiFactory.CreateButton(bar, "Settings", "Settings", new Vector2(130, 48), new Vector2(435, 250));
        arenaText ??= UiFactory.CreateLabel(bar, "Arena", "", new Vector2(560, 34), 26, position: new Vector2(0, 338));
        stageText ??= UiFactory.CreateLabel(bar, "Stage", "", new Vector2(200, 26), 18, position: new Vector2(-50, 308));
        fpsText ??= UiFactory.CreateLabel(bar, "Fps", "", new Vector2(120, 26), 16, position: new Vector2(570, 205));
        if (level is null)
        {
            level = UiFactory.CreateImage(bar, "Level", new Vector2(110, 30), new Color(0.25f, 0.6f, 0.3f), position: new Vector2(80, 308));
            level.RaycastTarget = false;
            levelText = UiFactory.CreateLabel(level.Transform, "Text", "", new Vector2(104, 28), 16);
            levelText.RaycastTarget = false;
        }
        if (playModes.Length == 0)
        {
            playModes = [.. new[] { "Green", "Yellow", "Red", "Purple" }.Select(c => CollectionLook.Icon("Frames/Button_" + c))];
        }
        arenaText.Color = new Color(1f, 0.95f, 0.77f);
        level.GameObject.SetActive(false);
        // The frame rate is for test accounts and an engine in test mode only.
        var engine = KestroSDK.Client.KestroEngine.instance;
        fpsText.GameObject.SetActive(engine?.GetUser() is { is_test_user: "true" } || engine is { TestMode: true });
        BuildSides(bar);
        surrender.OnClick.AddListener(OnSurrender);
        speedUp.OnClick.AddListener(() => OnSpeedUp(timeScale < 2));
        settingButton.OnClick.AddListener(OnSettingPanel);
        ChangeLanguage();
        if (newUnitPanel is null)
        {
            // A row under the clock, clear of the field's lanes and of the item bars at the sides.
            newUnitPanel = UiFactory.CreateRect(bar, "NewUnits", new Vector2(NewUnitFrames * NewUnitStep, NewUnitHeight), new Vector2(0, 178)).Transform;
            var template = Runtime.Resources.Load<GameObject>("UI/CardFrameUI");
            for (var i = 0; i < NewUnitFrames && template is not null; i++)
            {
                var holder = UiFactory.CreateRect(newUnitPanel, "NewUnit" + (i + 1), new Vector2(NewUnitWidth, NewUnitHeight),
                    new Vector2((i - ((NewUnitFrames - 1) / 2f)) * NewUnitStep, 0));
                var copy = Instantiate(template, holder.Transform);
                copy.Name = "Card";
                if (copy.GetComponent<CardFrameUI>() is { } frame)
                {
                    // A notice only: the fight goes on under it.
                    frame.isLock = true;
                    if (frame.button.IsAlive())
                    {
                        frame.button!.Interactable = false;
                    }
                    holder.GameObject.SetActive(false);
                    newUnitUIs.Add(frame);
                }
            }
        }
        InitialVisibility();
        if (Runtime.Services.TryGet<IBattleSpeed>() is null)
        {
            Runtime.Services.Register<IBattleSpeed>(this);
        }
        if (Runtime.Services.TryGet<IBattleDisplay>() is null)
        {
            Runtime.Services.Register<IBattleDisplay>(this);
        }
    }

    /// <summary>Shows an enemy card met for the first time in the first free frame; with every frame in use, nothing.</summary>
    public void OnNewUnit(int cardId)
    {
        if (newUnitUIs.FirstOrDefault(f => f.IsAlive() && !Holder(f).ActiveSelf) is not { } frame)
        {
            return;
        }
        Holder(frame).SetActive(true);
        frame.LoadWikipediaUI(new CardFrameData(cardId, CardFrameType.Card, 1), AddType.None);
    }

    /// <summary>The object a new-unit frame is shown and hidden by.</summary>
    public static GameObject Holder(CardFrameUI frame) => frame.Transform.Parent?.GameObject ?? frame.GameObject;

    private const float NewUnitWidth = 74, NewUnitHeight = 96, NewUnitStep = 82;

    protected override void OnDestroy()
    {
        // A later screen (a card popup at home) must not restore this battle's speed.
        if (ReferenceEquals(Runtime.Services.TryGet<IBattleSpeed>(), this))
        {
            Runtime.Services.Remove<IBattleSpeed>();
        }
        if (ReferenceEquals(Runtime.Services.TryGet<IBattleDisplay>(), this))
        {
            Runtime.Services.Remove<IBattleDisplay>();
        }
    }

    /// <summary>The buttons' words in the current language.</summary>
    public void ChangeLanguage()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        SetText(surrenderIcon, game.GetDialog(SurrenderWord));
        SetText(mapIcon, game.GetDialog(HomeWord));
        SetButtonText(settingButton, game.GetDialog(SettingsWord));
        SetButtonText(resetTroop, game.GetDialog(ResetTroopWord));
        SetText(loadingText, game.GetDialog(LoadingWord));
        if (isLoad)
        {
            LoadTitles();
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive() && text.Length > 0)
        {
            label.Text = text;
        }
    }

    private static void SetButtonText(Button? button, string text)
    {
        if (button.IsAlive() && text.Length > 0 && button.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>The mode's title, stage line and difficulty badge.</summary>
    public void LoadTitles()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var setup = LevelEditor.instance;
        var mode = setup?.arenaType ?? ArenaType.Test;
        var language = KestroManager.instance?.currentLanguage ?? 0;
        var china = PublishManager.instance is { publisher: Publisher.China };
        var eventLevel = setup?.playerEvent?.level ?? (mode == ArenaType.Event ? game.GetPlayerEvent()?.level ?? 0 : 0);
        var title = BattleTitles.For(mode, game, setup?.arenaId ?? 0, setup?.wave ?? 0, setup?.gameEvent, eventLevel, language, china);
        if (title.Title is { } text)
        {
            arenaText!.Text = text;
        }
        if (title.Title is not null || title.Stage is not null)
        {
            stageText!.GameObject.SetActive(title.Stage is not null);
            stageText.Text = title.Stage ?? "";
        }
        var hard = Math.Clamp((int)game.hardType, 0, DifficultyWords.Length - 1);
        level!.GameObject.SetActive(title.Badge);
        if (title.Badge)
        {
            if (hard < playModes.Length && playModes[hard] is { } sprite)
            {
                level.Sprite = sprite;
                level.Color = Color.White;
            }
            levelText!.Text = game.GetDialog(DifficultyWords[hard]);
        }
    }

    /// <summary>The settings popup; it pauses a running fight once it has opened and restores the speed on closing.</summary>
    public void OnSettingPanel() => UIManager.instance?.OnSettingPanel();

    protected override void Update()
    {
        var battle = BattleManager.instance;
        if (!isLoad && battle is { isLoad: true })
        {
            isLoad = true;
            HideLoading();
            Load();
        }
        if (Runtime.Input.WasKeyPressed(Key.Escape) && battle is { gameState: GameState.Ready or GameState.Run })
        {
            OnSettingPanel();
        }
        // Frame rate on real time: double speed does not change it.
        deltaTime += (Runtime.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (deltaTime > 0 && fpsText.IsAlive() && fpsText.GameObject.ActiveSelf)
        {
            fps = 1 / deltaTime;
            fpsText.Text = "fps " + Math.Floor(fps).ToString(CultureInfo.CurrentCulture);
        }
        if (battle is null)
        {
            return;
        }
        if (isLoad && LevelEditor.instance is { arenaType: ArenaType.Endless } endless && GameManager.instance is { } game)
        {
            // The wave counter moves during the run: the title follows it.
            arenaText!.Text = game.GetDialog(BattleTitles.WaveWord) + " " + (endless.wave + 1).ToString(CultureInfo.CurrentCulture);
            stageText!.Text = "";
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
        // Leaving a defence being placed stays possible once it stands.
        surrender!.Interactable = battle.gameState is GameState.Ready or GameState.Run || IsPlacingDefence;
    }

    /// <summary>Asks before giving the battle up; a battle already over cannot be surrendered.</summary>
    public void OnSurrender()
    {
        var dialogs = GameManager.instance;
        if (IsPlacingDefence)
        {
            if (KestroManager.instance?.OnConfirmationPopup("", dialogs?.GetDialog(LeavePlacingWord) ?? "") is { okButton: { } home })
            {
                home.OnClick.AddListener(OnHome);
            }
            return;
        }
        if (BattleManager.instance is not { gameState: GameState.Ready or GameState.Run })
        {
            return;
        }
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

    /// <summary>Home behind the curtain; the double speed ends there.</summary>
    public void OnHome()
    {
        KestroManager.instance?.LoadSceneWithLoading("Home");
        Time.TimeScale = 1;
    }

    /// <summary>The same battle again, behind the curtain.</summary>
    public void Replay() => KestroManager.instance?.LoadSceneWithLoading(Runtime.Scenes.ActiveScene.Name);

    /// <summary>The set-up's castle battle, behind the curtain.</summary>
    public void Next() => KestroManager.instance?.LoadSceneWithLoading("Arena" + (LevelEditor.instance?.arenaId ?? 0).ToString(CultureInfo.InvariantCulture));

    /// <summary>Starts the fight (a battle that waits for the player's first cards).</summary>
    public void StartBattle() => BattleManager.instance?.StartBattle();

    /// <summary>Clears the readouts and the speed.</summary>
    public void EndBattle()
    {
        time = 0;
        team1!.Text = "0";
        team2!.Text = "0";
        Time.TimeScale = 1;
        mana1?.Transform.Parent?.GameObject.SetActive(true);
    }

    /// <summary>Restores the battle's chosen speed, after the settings popup closed.</summary>
    public void SetTimeScale() => Time.TimeScale = timeScale;

    private const string TroopIcon = "Icon/Items/knight_helm", ManaIcon = "Icon/Items/mana_crystal", TrophyIcon = "Icon/Achivements/trophy_hunter";

    /// <summary>Each side's trophies on its plate; a null hides that plate.</summary>
    public void ShowTrophies(int? player, int? opponent)
    {
        foreach (var (label, value) in new[] { (trophies1, player), (trophies2, opponent) })
        {
            if (label?.Transform.Parent?.GameObject is { } plate)
            {
                plate.SetActive(value is not null);
                label.Text = value?.ToString(System.Globalization.CultureInfo.CurrentCulture) ?? "";
            }
        }
    }

    // A readout on a dark framed plate, its picture at the left; the label is returned.
    private static Label Plate(Transform parent, string name, Vector2 size, Vector2 position, string? icon, string text)
    {
        var plate = UiFactory.CreateImage(parent, name + "Plate", size, PlateColor, position: position);
        plate.RaycastTarget = false;
        var iconSize = size.Y - 4;
        if (icon is not null && CollectionLook.Icon(icon) is { } picture)
        {
            var image = UiFactory.CreateImage(plate.Transform, "Icon", new Vector2(iconSize, iconSize), sprite: picture,
                position: new Vector2((-size.X / 2) + (iconSize / 2) + 2, 0));
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        var inset = icon is null ? 0 : iconSize;
        var label = UiFactory.CreateLabel(plate.Transform, name, text, new Vector2(size.X - inset - 8, size.Y - 4), 22,
            position: new Vector2(inset / 2, 0));
        label.RaycastTarget = false;
        label.ShrinkToFit(12);
        return label;
    }

    private static readonly Color PlateColor = new(0.06f, 0.08f, 0.16f, 0.82f);

    // The mana bar above the hand: a framed plate, the crystal at its left, the fill and the number over it.
    private static Image MakeManaBar(Transform parent)
    {
        var plate = UiFactory.CreateImage(parent, "ManaPlate", new Vector2(380, 44), PlateColor, position: new Vector2(-410, -184));
        plate.RaycastTarget = false;
        if (CollectionLook.Icon(ManaIcon) is { } crystal)
        {
            var icon = UiFactory.CreateImage(plate.Transform, "Icon", new Vector2(40, 40), sprite: crystal, position: new Vector2(-166, 0));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
        }
        var back = UiFactory.CreateImage(plate.Transform, "ManaBar", new Vector2(316, 26), new Color(0.12f, 0.1f, 0.24f), position: new Vector2(22, 0));
        back.RaycastTarget = false;
        var fill = UiFactory.CreateImage(back.Transform, "Fill", new Vector2(316, 26), new Color(0.75f, 0.35f, 0.95f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }

    private static Label ManaNumber(Image bar)
    {
        var label = UiFactory.CreateLabel(bar.Transform.Parent!, "Mana1", "0", new Vector2(300, 34), 22);
        label.RaycastTarget = false;
        label.ShrinkToFit(12);
        return label;
    }
}
