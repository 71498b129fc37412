using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The match history popup of the ladder ("Season" + id, 10 matches) or of the saga ("Saga", 50): one row per
/// stored match, the newest on top, with the revenge and the friend bonus. Closing it goes back to the popup it
/// came from.
/// </summary>
public class TrophyHistoryPanel : UIPanel, IPanelLoad<string, int>, IPlayerInfoPanel
{
    public Transform? anchor;
    public ScrollRect? scrollItem;
    [NotSceneField] public List<TrophyHistoryUI> items = [];
    public GameObject? itemUIPrefab;
    public GameObject? loadingPanel;
    public ArenaType arenaType = ArenaType.Trophy;
    public GameObject? maintenancePanel;
    public Label? maintenanceText;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        loadingPanel?.SetActive(true);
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

    public void Load(string historyName, int number)
    {
        MusicManager.instance?.PlaySound("Button");
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.GetMatchesHistory(engine.GetUser().id, OnLoaded, number, historyName, OnFailed, OnFailed);
    }

    private void OnLoaded(List<PlayerMatch?> list)
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPanel?.SetActive(false);
        var game = Game;
        var missing = new List<string>();
        foreach (var match in list ?? [])
        {
            // An entry that did not read back, or a record with fewer than the two sides a row shows, is left out.
            if (match?.users is not { Count: >= 2 } users || users.Any(u => u is null))
            {
                continue;
            }
            foreach (var user in users)
            {
                if (!string.IsNullOrEmpty(user.userId) && game?.GetPlayerInfo(user.userId) is null && !missing.Contains(user.userId))
                {
                    missing.Add(user.userId);
                }
            }
            LoadItem(match);
        }
        if (missing.Count > 0)
        {
            game?.LoadPlayerInfos([.. missing]);
        }
    }

    private void OnFailed()
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPanel?.SetActive(false);
        UIManager.instance?.OnMessagePopup(RankPanel.FetchFailedDialog);
    }

    /// <summary>A row for the match, put first among the rows, so the last match received ends up on top.</summary>
    public TrophyHistoryUI? LoadItem(PlayerMatch match)
    {
        if (NewRow<TrophyHistoryUI>(itemUIPrefab, "UI/TrophyHistoryUI", anchor) is not { } row)
        {
            return null;
        }
        row.Transform.SetSiblingIndex(0);
        row.Load(match);
        items.Add(row);
        return row;
    }

    public void LoadInfo(PlayerInfo info)
    {
        if (info is null)
        {
            return;
        }
        foreach (var row in items.Where(r => r.IsAlive()))
        {
            row.LoadInfo(info);
        }
    }

    /// <summary>Back to the ladder's or the saga's popup, unless a row is starting its revenge (the scene change follows).</summary>
    public override void Close()
    {
        if (!items.Any(r => r.IsAlive() && r.isBattle))
        {
            switch (arenaType)
            {
                case ArenaType.Saga:
                    UIManager.instance?.OnSagaInfoPanel();
                    break;
                case ArenaType.Trophy:
                    UIManager.instance?.OnTrophyInfoPanel();
                    break;
            }
        }
        base.Close();
    }

    public void CloseAll() => base.Close();
}
