/*
 * Fetches the season board around the player and turns it into rows. Awake wires the close button,
 * fills the own row from the cached profile and shows any maintenance notice; Load then sends the
 * request, which ends in OnLoaded or OnFailed. OnLoaded sends the player's entry to myItem and
 * each opponent to LoadItem, which creates a row and keeps it in items. LoadInfo updates rows
 * already on screen when a profile is passed in.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The ladder's opponent list: the season board around the player (entries with a public profile only), the
/// player's own row apart. Closing it goes back to the season popup.
/// </summary>
public class TrophyPanel : UIPanel, IPanelLoad, IPlayerInfoPanel
{
    public const int Limit = 50;

    public Transform? anchor;
    /// <summary>
    /// Holds opponents' rows only. The own row lives in myItem, so code that must reach every row
    /// has to handle both.
    /// </summary>
    [NotSceneField] public List<TrophyItemUI> items = [];
    public GameObject? itemUIPrefab;
    public TrophyItemUI? myItem;
    public GameObject? loadingPannel;
    public GameObject? maintenancePanel;
    public Label? maintenanceText;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        loadingPannel?.SetActive(true);
        // Until the board names the player, the own row shows at least who he is, and never an attack.
        myItem?.battleButton?.GameObject.SetActive(false);
        // With no cached profile LoadInfo gets null and leaves the row as it is.
        myItem?.LoadInfo(Game?.GetPlayerInfo(KestroEngine.instance?.GetUser().id ?? ""));
        if (Game is { isMaintenance: true } game && maintenancePanel is not null)
        {
            maintenancePanel.SetActive(true);
            if (maintenanceText is not null)
            {
                // ToLocalTime shifts the configured time to the device's zone, and "F" prints the
                // long date and time in the player's culture.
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
        if (KestroEngine.instance is not { } engine || Game is not { } game)
        {
            return;
        }
        var board = RankBoards.Name(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
        // The saved player's id is preferred; the engine's account id is used only when that one
        // is empty.
        var me = string.IsNullOrEmpty(game.myPlayer.userId) ? engine.GetUser().id : game.myPlayer.userId;
        engine.GetNearByLeaderBoards(me, board, SortType.Descendent, Limit, OnLoaded, OnFailed, OnFailed);
    }

    private void OnLoaded(List<LeaderBoardItem> list)
    {
        // The reply can arrive after the panel has been destroyed, so both callbacks check this
        // before touching any field.
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPannel?.SetActive(false);
        var game = Game;
        var me = KestroEngine.instance?.GetUser().id ?? "";
        foreach (var item in list ?? [])
        {
            game?.AddPlayerInfo(item);
            // An entry without a profile gets no row. If it is the player's own, myItem keeps what
            // Awake gave it and the season's trophy count is not updated.
            if (item.GetPlayerInfo<PlayerInfo>() is null)
            {
                continue;
            }
            if (item.user_id == me)
            {
                myItem?.Load(item);
                if (game is not null)
                {
                    // The board's score overwrites the trophy count held in the season.
                    game.GetPlayerSeason().trophy = item.score;
                }
            }
            else
            {
                LoadItem(item);
            }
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
        if (myItem is not null && info.userId == (KestroEngine.instance?.GetUser().id ?? ""))
        {
            myItem.LoadInfo(info);
        }
    }

    /// <summary>
    /// Returns null when no row could be created, and then items stays unchanged.
    /// </summary>
    public TrophyItemUI? LoadItem(LeaderBoardItem item)
    {
        if (NewRow<TrophyItemUI>(itemUIPrefab, "UI/TrophyItemUI", anchor) is not { } row)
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
        // Emptying the list as well keeps LoadInfo and Close from walking over destroyed rows.
        items.Clear();
    }

    /// <summary>Back to the season popup, unless a row is starting its battle (the scene change closes the list).</summary>
    public override void Close()
    {
        // The own row needs no check here: its attack button is hidden, so it starts no battle.
        if (!items.Any(r => r.IsAlive() && r.isBattle))
        {
            UIManager.instance?.OnTrophyInfoPanel();
        }
        base.Close();
    }
}
