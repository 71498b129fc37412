using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The battle set-up of a scene: its mode, level and waves, and the enemy zone. This one loads the cards placed
/// in the scene (buildings) and reports the enemy side as loaded once they stand; the enemy side's own play
/// replaces it.
/// </summary>
public class LevelEditor : Component, IBattleSetup, ILevelEditor
{
    public ArenaType arenaType { get; set; } = ArenaType.Test;
    public int level;
    public int wave;
    public int maxWave;
    public float enermyZone = -5f;
    public int arenaId { get; set; }

    /// <summary>Loads the scene's cards at start; off, a test sets isLoad itself.</summary>
    public bool loadOnStart = true;

    public bool isLoad { get; set; }

    [NotSceneField]
    public GameEvent? gameEvent => BattleManager.instance?.gameEvent;

    [NotSceneField]
    public IReadOnlyCollection<Component> units => (IReadOnlyCollection<Component>?)BattleManager.instance?.units ?? [];

    public static LevelEditor? instance => Runtime.Current?.GetSingleton<LevelEditor>();

    /// <summary>The x from which the enemy holds the field; the player deploys left of it.</summary>
    public virtual float GetEnermyZone() => enermyZone;

    protected override void Awake()
    {
        if (Runtime.GetSingleton<LevelEditor>() is null)
        {
            Runtime.ClaimSingleton(this, keepAcrossScenes: false);
            Runtime.Services.Register<IBattleSetup>(this);
            Runtime.Services.Register<ILevelEditor>(this);
        }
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
            StartRoutine(LoadCards());
        }
    }

    private System.Collections.IEnumerator LoadCards()
    {
        // The battle makes its sides first; units registered before would be dropped with the old lists.
        while (BattleManager.instance is not { teamUnits.Count: >= 2 })
        {
            yield return null;
        }
        var cards = Runtime.FindObjectsOfType<CardController>();
        var pending = 0;
        foreach (var card in cards)
        {
            if (card.cardId < 0 && card.unitId < 0)
            {
                continue;
            }
            pending++;
            card.LoadLevel();
            card.Load(false, _ => pending--);
        }
        while (pending > 0)
        {
            yield return Wait.EndOfFrame;
        }
        isLoad = true;
    }
}
