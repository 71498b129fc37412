using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The events tab: a row per running event of the player (not clan events, which the clan screen lists), the
/// highest event id on top. Built once; shown again it refreshes its rows, or rebuilds them once new game
/// constants have arrived.
/// </summary>
public sealed class EventPanel : UIPanel, IPanelLoad, IPanelReLoad, IReloadRequire
{
    public Transform? anchor;
    public GameObject? eventUIPrefab;
    public Button? closeButton;

    [NotSceneField]
    public List<EventUI> items = [];

    /// <summary>Raised by the game-state manager when new game constants arrive; never cleared.</summary>
    public bool isReloadRequire { get; set; }

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    /// <summary>The events this tab lists, in the order they are added (each new row goes on top).</summary>
    public static List<PlayerEvent> Listed(GameManager game)
    {
        var rows = DataHolder.GameEvents()?.GetDataCount() ?? 0;
        return [.. (game.myPlayer.playerEvents ?? [])
            .Where(e => e is { isAvailable: true } && e.gameEventId >= 0 && e.gameEventId < rows
                && DataHolder.GameEvent(e.gameEventId).isAvailable && e.gameEventType != GameEventType.Clan)
            .OrderBy(e => e.eventId)];
    }

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        foreach (var playerEvent in Listed(game))
        {
            LoadUIItem(playerEvent);
        }
    }

    public void ReLoad()
    {
        if (isReloadRequire)
        {
            ClearItems();
            Load();
        }
        else if (items.Count > 0)
        {
            foreach (var item in items)
            {
                item.LoadInfo();
            }
        }
        else
        {
            Load();
        }
    }

    public void LoadUIItem(PlayerEvent playerEvent)
    {
        if (NewRow<EventUI>(eventUIPrefab, "UI/EventUI", anchor) is not { } row)
        {
            return;
        }
        row.Load(playerEvent);
        items.Add(row);
        row.Transform.SetSiblingIndex(0);
    }

    public void ClearItems()
    {
        foreach (var item in items)
        {
            if (item.IsAlive())
            {
                Runtime.Destroy(item.GameObject);
            }
        }
        items.Clear();
    }

    public override void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }
}
