using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The clan-war tower: locked below the clan level limit until the clan manager reports a season while the
/// player is in a clan; then a tap opens the clan-war popup. It never locks again while home lives.
/// </summary>
public sealed class TowerUI : Component
{
    public Button? button;

    [NotSceneField]
    public Animator? animator;

    [NotSceneField]
    public bool isLock = true;

    [NotSceneField]
    public bool isLoad;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        button ??= GetComponentInChildren<Button>();
        button?.OnClick.AddListener(OnTowerInfo);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        yield return ModeBuilding.WaitReady();
        if (GameManager.instance is { } game)
        {
            if (game.myPlayer.level < game.dataConfiguration.minLevelJoinClan)
            {
                ModeBuilding.Grey(GameObject, true);
            }
            else
            {
                isLock = false;
            }
        }
        isLoad = true;
    }

    /// <summary>The clan manager's call after each season fetch: a player in a clan gets the tower.</summary>
    public void ReLoad()
    {
        if (GameManager.instance?.myPlayer.playerClan is { clanID: { Length: > 0 } })
        {
            ModeBuilding.Grey(GameObject, false);
            isLock = false;
        }
    }

    public void OnTowerInfo()
    {
        if (isLock)
        {
            return;
        }
        ModeBuilding.Tapped(animator);
        UIManager.instance?.OnClanWarInfoPanel();
    }
}
