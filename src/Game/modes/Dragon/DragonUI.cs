using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The dragon building: open from castle 9 (arena id 8), leading to the dragon popup.</summary>
public sealed class DragonUI : Component
{
    public const int OpensAtArena = 8;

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

    public static bool IsLocked(GameManager game) => game.myPlayer.arenaId < OpensAtArena;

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
        UIManager.instance?.OnDragonInfoPanel();
    }
}
