using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The achievements tab: the daily quests first, then the achievements in their design order, each a row with
/// its reward. Opening refreshes the progress; a collect goes through the game-state manager, which reloads the
/// tab. The view aims at the last row that can be collected.
/// </summary>
public class AchivementPanel : UIPanel, IPanelLoad, IPanelReLoad, IReloadRequire
{
    public Transform? anchor;
    public GameObject? achivementUIPrefab;
    [NotSceneField] public List<AchivementUI> items = [];
    public ScrollRect? scrollRect;
    public bool isReloadRequire { get; set; }
    public Button? closeButton;

    private int scrollItem;
    private int count;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load()
    {
        count = 0;
        if (Game is not { } game)
        {
            return;
        }
        game.CheckAchivement();
        game.CheckQuest();
        game.OffNotification(NotificationType.Achivement);
        foreach (var quest in (game.myPlayer.playerQuests ?? []).Where(q => q is { questState: not QuestState.None }).ToList())
        {
            LoadUIItem(quest);
        }
        var rows = DataHolder.Achivements()?.GetDataCount() ?? 0;
        game.myPlayer.playerAchivements ??= [];
        var sorted = game.myPlayer.playerAchivements
            .OrderBy(r => r is not null && r.achivementId >= 0 && r.achivementId < rows ? DataHolder.Achivement(r.achivementId).order : int.MaxValue)
            .ToList();
        game.myPlayer.playerAchivements.Clear();
        game.myPlayer.playerAchivements.AddRange(sorted);
        foreach (var record in sorted.Where(r => r is not null && r.achivementId >= 0 && r.achivementId < rows))
        {
            LoadUIItem(record);
        }
        Scroll();
    }

    public void ReLoad()
    {
        count = 0;
        if (Game is { } game)
        {
            game.CheckAchivement();
            game.CheckQuest();
        }
        foreach (var row in items.Where(r => r.IsAlive()))
        {
            row.LoadInfo();
            if (row.canCollect)
            {
                scrollItem = count;
            }
            count++;
        }
        Scroll();
        isReloadRequire = false;
    }

    public AchivementUI? LoadUIItem(PlayerQuest quest) => AddRow(row => row.Load(quest), quest.questState == QuestState.Complete);

    public AchivementUI? LoadUIItem(PlayerAchivement record) => AddRow(row => row.Load(record), record.rewardState == RewardState.Ready);

    /// <summary>The row the view aims at (the tutorial collects it).</summary>
    public AchivementUI? GetCollectItem() => scrollItem >= 0 && scrollItem < items.Count ? items[scrollItem] : null;

    public void ClearItems()
    {
        foreach (var row in items.Where(r => r.IsAlive()))
        {
            Runtime.Destroy(row.GameObject);
        }
        items.Clear();
    }

    public override void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }

    /// <summary>Where the view stands: 1 is the top; an empty list stays at the top.</summary>
    public float ScrollPosition => count == 0 ? 1f : 1f - ((float)scrollItem / count);

    private AchivementUI? AddRow(Action<AchivementUI> load, bool target)
    {
        if (NewRow<AchivementUI>(achivementUIPrefab, "UI/AchivementUI", anchor) is not { } row)
        {
            return null;
        }
        load(row);
        items.Add(row);
        if (target)
        {
            scrollItem = count;
        }
        count++;
        return row;
    }

    private void Scroll()
    {
        if (scrollRect is not null)
        {
            scrollRect.VerticalNormalizedPosition = ScrollPosition;
        }
    }
}
