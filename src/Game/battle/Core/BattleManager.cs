/*
 * Drives a battle from loading to its result panel. Awake claims the singleton and sets up the
 * camera and UI; StartRoutine then creates the two sides, waits for the LevelEditor to report its
 * side loaded, and enters Ready. StartBattle moves on to Run, at once or after deployment
 * depending on the mode, and from then Update advances the clocks and mana and calls CheckWin.
 * EndBattle and Lose both set End and lead to a panel. Rules, panels and match records are reached
 * through services with fallbacks, so the same flow works without the full game around it.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// Runs one battle: the sides and their units, the states Prepare → Ready → Run → End, the clocks, the player's
/// mana and the end rules of each mode. It lives only in its battle scene.
/// </summary>
public partial class BattleManager : Component
{
    /// <summary>The battle view is always this many world units wide.</summary>
    public const float ViewWidth = 171.70044f;

    /// <summary>
    /// Visible units of all sides, without doubles, as CheckUnit enters them; each is also in the
    /// list of its side.
    /// </summary>
    public List<UnitController> units = [];
    /// <summary>
    /// Order matters: GetOtherTeam returns the first side that differs, and StartRoutine puts 1
    /// before 2.
    /// </summary>
    public List<TeamUnits> teamUnits = [];
    public GameObject? unitBloodBarPrefab;
    public GameObject? limitedZone;
    public GameObject? critEffectPrefab;
    public GameState gameState = GameState.Prepare;
    /// <summary>
    /// The player's starting mana, copied into side 1 by StartRoutine; ReadyHold reads the side's
    /// own value.
    /// </summary>
    public float mana;
    public int id;
    /// <summary>
    /// Seconds since the last win check, not the length of the battle.
    /// </summary>
    public float time;
    /// <summary>
    /// Advances only in Run, and CheckWin holds it against the 300 second limit.
    /// </summary>
    public float gameTime;
    /// <summary>
    /// Advances in every state once isLoad is set, deployment and the end included.
    /// </summary>
    public float sectionTime;
    public bool isWin;
    /// <summary>
    /// Set as the last step of StartRoutine; Update does nothing before it.
    /// </summary>
    public bool isLoad;
    public float manaRate;
    public float maxMana;
    public float originalMaxMana;
    public LevelEditor? levelEditor;
    public GameEvent? gameEvent;
    public bool isComplete;
    public float manaUsed;
    public bool isDraw;
    /// <summary>
    /// Seconds since isDraw was set; DrawRule ends the battle above 10.
    /// </summary>
    public float timeDraw;
    public bool isSurrender;

    /// <summary>
    /// The screen size the camera was last fitted to; LateUpdate compares against it.
    /// </summary>
    private System.Numerics.Vector2 _cameraScreen;

    public static BattleManager? instance => Runtime.Current?.GetSingleton<BattleManager>();

    /// <summary>
    /// Without a level editor the mode counts as Test.
    /// </summary>
    public ArenaType arenaType => levelEditor?.arenaType ?? ArenaType.Test;

    /// <summary>The registered rules, else the game-state manager's, else the stand-in player.</summary>
    // Units read it every frame: the fall-backs (and the closures they capture) are built only when nothing is registered.
    public IBattleRules rules => Runtime.Services.TryGet<IBattleRules>() ?? FallbackRules();

    /// <summary>The registered panels, else the app shell's panel manager, else a recorder.</summary>
    public IBattleShell shell => Runtime.Services.TryGet<IBattleShell>() ?? FallbackShell();

    /// <summary>The registered match records, else the game-state manager's, else records that only move the battle on.</summary>
    public IMatchRecorder matches => Runtime.Services.TryGet<IMatchRecorder>()
        ?? (GameManager.instance is not null
            ? Runtime.Services.GetOrAdd<IMatchRecorder>(() => new GameMatches(Runtime))
            : Runtime.Services.GetOrAdd<IMatchRecorder>(() => new FightOnlyMatches()));

    private RandomSource Rng => Runtime.Random;

    /// <summary>
    /// What is built here is registered, so the next read of rules finds it without coming back. A
    /// fallback chosen before a GameManager exists therefore stays in use.
    /// </summary>
    private IBattleRules FallbackRules() => GameManager.instance is { } game
        ? Runtime.Services.GetOrAdd<IBattleRules>(() => new GameManagerBattleRules(game, Runtime))
        : Runtime.Services.GetOrAdd<IBattleRules>(() => new StandInBattleRules());

    private IBattleShell FallbackShell() => UIManager.instance is { } ui
        ? Runtime.Services.GetOrAdd<IBattleShell>(() => new UIManagerBattleShell(ui))
        : Runtime.Services.GetOrAdd<IBattleShell>(() => new StandInBattleShell());

    protected override void Awake()
    {
        // A second manager in the scene does not take over the singleton from the first.
        if (Runtime.GetSingleton<BattleManager>() is null)
        {
            Runtime.ClaimSingleton(this, keepAcrossScenes: false);
        }
        // A battle scene opened on its own (developer runs, screenshots) reads the packaged design data itself.
        if (DataHolder.Units() is null && !ServicesShowcase.LoadPackagedDesignData(Runtime))
        {
            Runtime.Log.Error("battle", "no design data: the battle cannot load its units");
        }
        limitedZone?.SetActive(false);
        LoadCamera();
        shell.OnBattleUI();
    }

    /// <summary>
    /// The inner call only creates the enumerator below; the outer one, from Component, runs it.
    /// </summary>
    protected override void Start() => StartRoutine(StartRoutine());

    /// <summary>The main camera shows <see cref="ViewWidth"/> world units across, whatever the window's shape.</summary>
    public void LoadCamera()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }
        // Stored only when a camera was found, so LateUpdate tries again while the stored size
        // differs from the screen's.
        var screen = UiSystem.For(Runtime).ScreenSize;
        _cameraScreen = screen;
        if (screen.X > 0)
        {
            // The orthographic size is half the view's height. At 1920 by 1080 the height is 1080
            // * 171.70044 / 1920, about 96.58, and the size about 48.29. A width of 0 keeps the
            // old size, as the division would fail.
            camera.OrthographicSize = screen.Y * ViewWidth / screen.X * 0.5f;
        }
    }

    private IEnumerator StartRoutine()
    {
        levelEditor = LevelEditor.instance;
        var mode = arenaType;
        if (mode == ArenaType.Test)
        {
            shell.DestroyBattleUI();
        }
        else if (mode == ArenaType.Event && rules.eventRow is >= 0 and var row && DataHolder.GameEvents() is { } events && row < events.gameEvents.Length)
        {
            // Has to be set before LoadBG, which takes the event's background name from it. A row
            // outside the table leaves it null.
            gameEvent = DataHolder.GameEvent(row);
        }
        LoadBG();
        manaRate = rules.GetPlayerManaRate();
        maxMana = originalMaxMana = rules.GetPlayerMaxMana();
        // LevelEditor.LoadCards waits until two sides exist before it registers units, and the
        // loop below waits for its isLoad. Clearing the sides later would drop units already
        // entered.
        teamUnits.Clear();
        teamUnits.Add(new TeamUnits { teamId = 1, mana = mana });
        teamUnits.Add(new TeamUnits { teamId = 2 });
        while (levelEditor is null || !levelEditor.isLoad)
        {
            yield return Wait.EndOfFrame;
            levelEditor ??= LevelEditor.instance;
        }
        Runtime.Services.TryGet<ITutorialManager>()?.CheckTutorial();
        gameState = GameState.Ready;
        StartMana();
        switch (mode)
        {
            case ArenaType.Trophy or ArenaType.ClanWar when rules.trophyType == 2:
                if (!rules.HasStoredDefence(mode))
                {
                    shell.OnMessagePopup(249);
                }
                else
                {
                    // A stored defence is only shown: with the state at End, neither ReadyHold nor
                    // the win check runs.
                    GetTeam(1)!.mana = 0;
                    gameState = GameState.End;
                }
                break;
            case ArenaType.Trophy or ArenaType.ClanWar or ArenaType.Saga or ArenaType.Test:
                break;
            case ArenaType.Event when gameEvent is { deployUnitToStart: true }:
                break;
            default:
                // Modes that get here fight at once. A campaign held by its intro stays in Ready
                // until StartBattle is called from elsewhere.
                if (!(mode == ArenaType.Campaign && rules.IntroHoldsBattle()))
                {
                    StartBattle();
                }
                break;
        }
        isLoad = true;
    }

    /// <summary>The background of the mode under the manager, when the game ships one of that name.</summary>
    public void LoadBG()
    {
        var name = BackgroundName();
        var template = AssetManager.instance is { } assets ? assets.GetBackGround(name) : Runtime.Resources.LoadNamed<GameObject>("BG", name);
        if (template is null)
        {
            return;
        }
        var bg = Instantiate(template, Transform);
        bg.Name = template.Name;
    }

    /// <summary>The background name the current mode asks for.</summary>
    public string BackgroundName()
    {
        switch (arenaType)
        {
            case ArenaType.Campaign:
                var arena = levelEditor?.arenaId ?? 0;
                return "Arena" + arena + "_" + (rules.GetArenaStage(arena) / 2);
            case ArenaType.Camp:
                return "Arena" + rules.campId + "_" + Rng.Range(0, 5);
            case ArenaType.Boss:
                return "Arena_Dragon_" + (rules.GetPlayerBossOrder() + 1);
            case ArenaType.League:
                return "Arena_Desert_0";
            case ArenaType.Endless:
                return "Arena_Endless";
            case ArenaType.Trophy:
                return "Arena_PVP";
            case ArenaType.Event:
                return gameEvent is { backGround.Length: > 0 } e ? e.backGround : "Arena1_1";
            case ArenaType.Saga:
                return "Arena_Saga";
            case ArenaType.ClanWar:
                return "Arena_Desert_2";
            case ArenaType.Dragon:
                // Seeding makes the pick repeat for the same sum: day 40 with stage 2 and day 41
                // with stage 1 both seed 42. The source is the runtime's shared one, so random
                // draws made after this follow from the seed too.
                Rng.Seed(rules.serverDayOfYear + rules.dragonStage);
                return "Arena_Dragon2_" + Rng.Range(0, 4);
            default:
                return "Arena1_1";
        }
    }

    protected override void Update()
    {
        if (!isLoad)
        {
            return;
        }
        var dt = Runtime.Time.DeltaTime;
        if (isDraw)
        {
            timeDraw += dt;
        }
        sectionTime += dt;
        if (gameState == GameState.Run)
        {
            RegenerateMana(dt);
            gameTime += dt;
            // The frame that checks adds nothing to the clock. With frames of 0.25 seconds, 1.0 is
            // not yet enough, so time reaches 1.25 after five frames and the sixth one checks.
            if (time > 1f)
            {
                time = 0;
                CheckWin();
            }
            else
            {
                time += dt;
            }
        }
        else if (gameState == GameState.Ready)
        {
            ReadyHold();
        }
    }

    protected override void LateUpdate()
    {
        if (UiSystem.For(Runtime).ScreenSize != _cameraScreen)
        {
            LoadCamera();
        }
    }

    // While deploying in the modes that start once the mana is spent.
    private void ReadyHold()
    {
        var team = GetTeam(1);
        var hand = shell.cardBattlePanel;
        // Deployment goes on while the mana covers the hand's minimum: with a minimum of 3, mana
        // of 3 still waits and 2.9 goes on. Without a card panel nothing starts from here.
        if (team is null || hand is null || team.mana >= hand.GetMinMana())
        {
            return;
        }
        var trophyType = rules.trophyType;
        switch (arenaType)
        {
            case ArenaType.Trophy when trophyType is 0 or 1:
            case ArenaType.ClanWar when trophyType is 0 or 1:
            case ArenaType.Saga:
                // Runs again on each frame until the state leaves Ready.
                matches.CreateMatch(this);
                break;
            case ArenaType.Trophy when trophyType == 2:
                matches.SaveDefenseDeck(this);
                break;
            case ArenaType.ClanWar when trophyType == 2:
                matches.SaveClanWarDefenseDeck(this);
                break;
            case ArenaType.Event when gameEvent is { deployUnitToStart: true }:
                StartBattle();
                break;
        }
    }

    public void StartBattle()
    {
        if (arenaType == ArenaType.Event && gameEvent is { battleType: BattleType.COOP })
        {
            // Comes first, so the allied units already belong to side 1 when they start and when
            // its list is purged.
            JoinTeamZero();
        }
        foreach (var card in Runtime.FindObjectsOfType<CardController>())
        {
            card.EndDrag();
        }
        // A copy, because a unit may enter or leave the list while it starts.
        foreach (var unit in units.ToArray())
        {
            unit.StartBattle();
        }
        CheckDead(units);
        foreach (var team in teamUnits)
        {
            CheckDead(team.units);
        }
        // Set last, so Update cannot check for a win before the units have started and the lists
        // are purged.
        gameState = GameState.Run;
    }

    /// <summary>Allied units of team 0 join the player's side, and team 0 is taken out.</summary>
    public void JoinTeamZero()
    {
        foreach (var unit in units.ToArray())
        {
            if (unit.teamId == 0)
            {
                // The side number changes before CheckUnit, so a later Remove looks in side 1. The
                // shared list already holds the unit and gains no double.
                unit.teamId = 1;
                CheckUnit(unit, 1);
            }
        }
        teamUnits.RemoveAll(t => t.teamId == 0);
    }

    public TeamUnits? GetTeam(int teamId)
    {
        foreach (var t in teamUnits)
        {
            if (t.teamId == teamId)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the first side with another number, which is the opponent only while two sides
    /// exist. With sides 1, 2 and 0, asking for 0 gives side 1.
    /// </summary>
    public TeamUnits? GetOtherTeam(int teamId)
    {
        foreach (var t in teamUnits)
        {
            if (t.teamId != teamId)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Set isWin before calling this: the match is saved right away, and EndRoutine chooses the
    /// panel by it.
    /// </summary>
    public void EndBattle()
    {
        var mode = arenaType;
        if (mode is ArenaType.Saga or ArenaType.ClanWar || (mode == ArenaType.Trophy && rules.trophyType is 0 or 1))
        {
            matches.SaveMatch(this);
        }
        Runtime.Time.TimeScale = 1;
        gameState = GameState.End;
        StartRoutine(EndRoutine());
    }

    private IEnumerator EndRoutine()
    {
        // After a surrender the panel comes on the next frame; otherwise the units get three
        // seconds for their closing moves.
        if (isSurrender)
        {
            yield return Wait.EndOfFrame;
        }
        else
        {
            yield return new WaitForSeconds(3);
        }
        // Here a battle that was not won shows the complete panel instead of the lose panel. A win
        // still comes first in the choice below.
        if ((arenaType == ArenaType.Event && gameEvent is { eventScoreType: EventScoreType.Damage }) || arenaType == ArenaType.Endless)
        {
            isComplete = true;
        }
        if (isWin)
        {
            shell.OnWinPanel();
        }
        else if (isComplete)
        {
            shell.OnCompletePanel();
        }
        else
        {
            shell.OnLosePanel();
        }
    }

    /// <summary>
    /// Ends without saving a match and without the wait of EndRoutine: the panel shows at once.
    /// </summary>
    public void Lose()
    {
        isWin = false;
        Runtime.Time.TimeScale = 1;
        gameState = GameState.End;
        if (arenaType == ArenaType.Event && gameEvent is { eventScoreType: EventScoreType.Damage })
        {
            shell.OnCompletePanel();
        }
        else
        {
            shell.OnLosePanel();
        }
    }

    /// <summary>The player gives up; only while deploying or fighting (a finished battle keeps its result).</summary>
    public void OnSurrender()
    {
        if (gameState is not (GameState.Ready or GameState.Run))
        {
            return;
        }
        // Set before EndBattle, as EndRoutine reads it to skip the wait.
        isSurrender = true;
        var mode = arenaType;
        if (mode is ArenaType.Trophy or ArenaType.Saga or ArenaType.ClanWar)
        {
            isWin = false;
            if (gameState != GameState.Run && mode != ArenaType.ClanWar)
            {
                // ReadyHold makes the match only when the mana is spent, so giving up during
                // deployment makes it here, before EndBattle may save it.
                matches.CreateMatch(this);
            }
            EndBattle();
        }
        else
        {
            Lose();
        }
    }
}
