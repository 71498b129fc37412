using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The enemy side of a battle scene: it sets up the side the player fights by the battle's mode, raises
/// <see cref="isLoad"/> when the field is ready, and afterwards plays it (the card AI).
/// </summary>
public partial class LevelEditor : Component, IBattleSetup, ILevelEditor
{
    public ArenaType arenaType { get; set; } = ArenaType.Test;
    public int arenaId { get; set; }
    public int level;
    public List<CardGroup> cardGroups = [];
    public List<UnitController> enemyBuilding = [];
    public Vector2 boundY = new(-27, 10);
    public Vector2 boundX2 = new(0, 70);
    public int currentId;
    public float mana = 5;
    public float time;
    public float manaRate = 0.3f;
    public float maxMana = 10;
    public int stage;
    public List<int> commons = [];
    public List<int> rares = [];
    public List<int> epics = [];
    public List<int> legends = [];
    public List<int> bosses = [];
    public List<int> units = [];
    public bool isBoss;
    public bool isLoad { get; set; }
    public int wave;
    public int maxWave = 100;
    public bool isBusy;

    /// <summary>A fixed deploy limit set by a scene or test; NaN (the default) uses the fallen-buildings rule.</summary>
    public float enermyZone = float.NaN;

    /// <summary>Loads the scene at start; off, a test sets isLoad itself.</summary>
    public bool loadOnStart = true;

    [NotSceneField]
    public GameEvent? gameEvent => BattleManager.instance?.gameEvent;

    [NotSceneField]
    IReadOnlyCollection<Component> IBattleSetup.units => (IReadOnlyCollection<Component>?)BattleManager.instance?.units ?? [];

    public static LevelEditor? instance => Runtime.Current?.GetSingleton<LevelEditor>();

    /// <summary>The selected difficulty: the game-state manager's, Easy in a battle without one.</summary>
    [NotSceneField]
    public HardType hardType => (Runtime.Services.TryGet<GameManager>() is { } gm && gm.IsAlive() ? gm : null)?.hardType ?? HardType.Easy;

    protected override void Awake()
    {
        if (Runtime.GetSingleton<LevelEditor>() is null)
        {
            Runtime.ClaimSingleton(this, keepAcrossScenes: false);
            Runtime.Services.Register<IBattleSetup>(this);
            Runtime.Services.Register<ILevelEditor>(this);
        }
        isLoad = false;
    }

    // The set-up lives with its scene: the rules must not read a closed battle's mode.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.Services.TryGet<ILevelEditor>(), this))
        {
            Runtime.Services.Remove<ILevelEditor>();
        }
        if (ReferenceEquals(Runtime.Services.TryGet<IBattleSetup>(), this))
        {
            Runtime.Services.Remove<IBattleSetup>();
        }
    }

    protected override void Start()
    {
        if (loadOnStart)
        {
            StartRoutine(LoadRoutine());
        }
    }

    public void StartBattle()
    {
    }

    private System.Collections.IEnumerator LoadRoutine()
    {
        PreloadDeck();
        // The battle makes its sides first; units registered before would be dropped with the old lists.
        while (BattleManager.instance is not { teamUnits.Count: >= 2 })
        {
            yield return null;
        }
        var fetching = OpponentRoutine();
        while (fetching.MoveNext())
        {
            yield return fetching.Current;
        }
        if (isStopped)
        {
            yield break;
        }
        var loading = Load();
        while (loading.MoveNext())
        {
            yield return loading.Current;
        }
        isLoad = !isStopped;
    }

    // The player's own units are asked for before the fight, so a delivered template is there at the first deployment.
    private void PreloadDeck()
    {
        if (PoolingManager.instance is not { } pool || Runtime.Services.TryGet<GameManager>() is not { } game || !game.IsAlive())
        {
            return;
        }
        var count = DataHolder.Cards()?.GetDataCount() ?? 0;
        foreach (var cardId in game.GetPlayerCardDeck().cards)
        {
            if (cardId >= 0 && cardId < count)
            {
                pool.InitUnit(DataHolder.Unit(DataHolder.Card(cardId).unitId).GetName(0));
            }
        }
    }

    /// <summary>The set-up of the battle's mode; the modes without their own rule only stand the scene's cards.</summary>
    public System.Collections.IEnumerator Load()
    {
        System.Collections.IEnumerator? routine = null;
        LoadPlayerMode(ref routine);
        if (routine is not null)
        {
            return routine;
        }
        switch (arenaType)
        {
            case ArenaType.Campaign:
                LoadCampaign();
                return LoadExistedBuilding();
            case ArenaType.Camp:
                return LoadCamp();
            case ArenaType.Boss:
                return LoadBoss();
            case ArenaType.Endless:
                return LoadEndless();
            case ArenaType.Dragon:
                return LoadDragon();
            case ArenaType.Event:
                return LoadEvent();
            default:
                return LoadExistedBuilding();
        }
    }

    /// <summary>The set-up of the modes fought against another player's army; null leaves the mode to the rules above.</summary>
    partial void LoadPlayerMode(ref System.Collections.IEnumerator? routine);

    /// <summary>Levels the cards placed in the scene, stands them and counts the buildings for the deploy zone.</summary>
    public System.Collections.IEnumerator LoadExistedBuilding()
    {
        var rules = BattleManager.instance?.rules;
        var pending = 0;
        foreach (var card in Runtime.FindObjectsOfType<CardController>())
        {
            if (card.cardId < 0 && card.unitId < 0)
            {
                continue;
            }
            if (card.unitId >= 0 && rules?.GetCardId(card.unitId) is >= 0 and var met)
            {
                rules.AddOpponentId(met);
            }
            if (arenaType == ArenaType.Campaign && card.teamId == 2 && IsBuilding(card))
            {
                card.level = CampaignSetup.BuildingLevel(arenaId, hardType);
            }
            else if (arenaType == ArenaType.Event && card.teamId == 2)
            {
                ReplaceEventMainBuilding(card);
            }
            else if (card.teamId == 1)
            {
                ApplyTowerDeck(card);
            }
            pending++;
            card.LoadLevel();
            card.Load(false, placed =>
            {
                pending--;
                foreach (var u in placed)
                {
                    if ((u.teamId == 2 && u.unitMovementType == UnitMovementType.Bulding) || u.unitMovementType == UnitMovementType.MainBuilding)
                    {
                        enemyBuilding.Add(u);
                    }
                }
            });
        }
        while (pending > 0)
        {
            yield return Wait.EndOfFrame;
        }
    }

    private static bool IsBuilding(CardController card)
    {
        var unitId = card.unitId >= 0 ? card.unitId : DataHolder.Card(card.cardId).unitId;
        var units = DataHolder.Units()?.units;
        return units is not null && unitId >= 0 && unitId < units.Length
            && units[unitId].unitMovementType is UnitMovementType.Bulding or UnitMovementType.MainBuilding;
    }
}
