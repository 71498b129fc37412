using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The boss building: it opens with the first boss row and leads to the boss popup.</summary>
public sealed class BossUI : Component
{
    public Button? button;

    [NotSceneField]
    public Animator? animator;

    [NotSceneField]
    public bool isLoad;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        button ??= GetComponentInChildren<Button>();
        button?.OnClick.AddListener(OnInfo);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        yield return ModeBuilding.WaitReady();
        Load();
        isLoad = true;
    }

    /// <summary>Row <paramref name="row"/> opens past castle row + 1, or at it once its Easy stage is above 6.</summary>
    public static bool IsRowOpen(GameManager game, int row)
    {
        var arena = game.myPlayer.arenaId;
        return arena > row + 1 || (arena == row + 1 && game.GetArenaStage(arena, 0) > 6);
    }

    public static bool IsLocked(GameManager game) => !IsRowOpen(game, 0);

    public void Load()
    {
        if (GameManager.instance is { } game)
        {
            ModeBuilding.Grey(GameObject, IsLocked(game));
        }
    }

    public void OnInfo()
    {
        if (GameManager.instance is not { } game || !isLoad || IsLocked(game))
        {
            return;
        }
        ModeBuilding.Tapped(animator);
        UIManager.instance?.OnBossInfoPanel();
    }
}
