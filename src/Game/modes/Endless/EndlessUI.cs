using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The endless building: open from castle 6 (arena id 5), leading to the endless popup.</summary>
public sealed class EndlessUI : Component
{
    public const int OpensAtArena = 5;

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
        if (GameManager.instance is { } game)
        {
            ModeBuilding.Grey(GameObject, IsLocked(game));
        }
        isLoad = true;
    }

    public static bool IsLocked(GameManager game) => game.myPlayer.arenaId < OpensAtArena;

    public void OnInfo()
    {
        if (GameManager.instance is not { } game || !isLoad || IsLocked(game))
        {
            return;
        }
        ModeBuilding.Tapped(animator);
        UIManager.instance?.OnEndlessInfoPanel();
    }
}
