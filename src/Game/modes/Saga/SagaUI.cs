using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The saga building of the home map: grey and inert below the seventh castle (arena id 6), then it opens the saga popup.</summary>
public sealed class SagaUI : Component
{
    public const int OpensAtArena = 6;

    public Animator? animator;
    public Button? button;

    [NotSceneField]
    public bool isLoad;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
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

    /// <summary>Greyed while the saga is locked; run again when the arena changes.</summary>
    public void Load()
    {
        if (GameManager.instance is { } game)
        {
            ModeBuilding.Grey(GameObject, IsLocked(game));
        }
    }

    public static bool IsLocked(GameManager game) => game.myPlayer.arenaId < OpensAtArena;

    public void OnInfo()
    {
        if (GameManager.instance is not { } game || !isLoad || IsLocked(game))
        {
            return;
        }
        ModeBuilding.Tapped(animator);
        UIManager.instance?.OnSagaInfoPanel();
    }
}
