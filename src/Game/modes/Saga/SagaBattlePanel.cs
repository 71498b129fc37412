using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The saga's opponent list: the "Saga" board around the player (20 each way), each row with the stored saga army
/// and the battle button, the player's own row apart. A player not yet on the board joins it with his saga score.
/// </summary>
public class SagaBattlePanel : UIPanel, IPanelLoad, IPlayerInfoPanel
{
    public const int Limit = 20;

    public Transform? anchor;
    [NotSceneField] public List<SagaItemUI> items = [];
    public GameObject? itemUIPrefab;
    public SagaItemUI? myItem;
    public GameObject? loadingPannel;
    [NotSceneField] public bool isJoined;
    public GameObject? maintenancePanel;
    public Label? maintenanceText;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    private static string MyId() => KestroEngine.instance?.GetUser().id ?? "";

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        loadingPannel?.SetActive(true);
        // Until the board names the player, the own row shows at least who he is, and never a battle.
        myItem?.battleButton?.GameObject.SetActive(false);
        myItem?.LoadInfo(Game?.GetPlayerInfo(MyId()));
        if (Game is { isMaintenance: true } game && maintenancePanel is not null)
        {
            maintenancePanel.SetActive(true);
            if (maintenanceText is not null)
            {
                var at = KestroApi.ApiUtils.StringToTime(game.dataConfiguration.estimatedMaintenanceTime).ToLocalTime();
                maintenanceText.Text = game.GetDialog(RankPanel.MaintenanceDialog) + "  " + at.ToString("F", CultureInfo.CurrentCulture);
            }
        }
        else
        {
            maintenancePanel?.SetActive(false);
        }
    }

    public void Load()
    {
        MusicManager.instance?.PlaySound("Button");
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.GetNearByLeaderBoards(engine.GetUser().id, GameManager.SagaBoard, SortType.Descendent, Limit, OnLoaded, OnFailed, OnFailed);
    }

    private void OnLoaded(List<LeaderBoardItem> list)
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPannel?.SetActive(false);
        var game = Game;
        var me = MyId();
        var missing = new List<string>();
        foreach (var item in list ?? [])
        {
            if (item.user_id == me)
            {
                myItem?.Load(item);
                isJoined = true;
                continue;
            }
            game?.AddPlayerInfo(item);
            LoadItem(item);
            if (item.GetPlayerInfo<PlayerInfo>() is null && !string.IsNullOrEmpty(item.user_id))
            {
                missing.Add(item.user_id);
            }
        }
        if (missing.Count > 0)
        {
            game?.LoadPlayerInfos([.. missing]);
        }
        if (!isJoined)
        {
            game?.JoinSaga();
        }
    }

    private void OnFailed()
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPannel?.SetActive(false);
        UIManager.instance?.OnMessagePopup(RankPanel.FetchFailedDialog);
    }

    public void LoadInfo(PlayerInfo info)
    {
        if (info is null)
        {
            return;
        }
        foreach (var row in items.Where(r => r.IsAlive() && r.leaderBoardItem?.user_id == info.userId))
        {
            row.LoadInfo(info);
        }
        if (myItem is not null && info.userId == MyId())
        {
            myItem.LoadInfo(info);
        }
    }

    /// <summary>A row for an entry with a public profile; one without gets none.</summary>
    public SagaItemUI? LoadItem(LeaderBoardItem item)
    {
        if (item.GetPlayerInfo<PlayerInfo>() is null)
        {
            return null;
        }
        if (NewRow<SagaItemUI>(itemUIPrefab, "UI/SagaItemUI", anchor) is not { } row)
        {
            return null;
        }
        row.Load(item);
        items.Add(row);
        return row;
    }

    public void ClearItems()
    {
        foreach (var row in items.Where(r => r.IsAlive()))
        {
            Runtime.Destroy(row.GameObject);
        }
        items.Clear();
    }

    public void ReLoad()
    {
    }

    /// <summary>Back to the saga popup, unless a row is starting its battle (the scene change follows).</summary>
    public override void Close()
    {
        if (!items.Any(r => r.IsAlive() && r.isBattle))
        {
            UIManager.instance?.OnSagaInfoPanel();
        }
        base.Close();
    }
}
