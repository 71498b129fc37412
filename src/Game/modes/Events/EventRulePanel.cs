using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The rules popup: an event's rules, or a mode's help text, one line per piece between '@'. Closing an event's
/// rules brings back the tab it was opened from (the clan tab for a clan event, the events tab for the others).
/// </summary>
public sealed class EventRulePanel : UIPanel, IPanelLoad<int>, IPanelLoad<PlayerEvent>
{
    public const char LineBreak = '@';

    [NotSceneField]
    public PlayerEvent? playerEvent;

    public GameObject? eventRuleUIPrefab;
    public Transform? anchor;
    public Label? title;
    public Button? closeButton;

    [NotSceneField]
    public List<EventRuleUI> lines = [];

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load(PlayerEvent playerEvent)
    {
        this.playerEvent = playerEvent;
        var rows = DataHolder.GameEvents()?.GetDataCount() ?? 0;
        if (playerEvent.gameEventId < 0 || playerEvent.gameEventId >= rows)
        {
            return;
        }
        var row = DataHolder.GameEvent(playerEvent.gameEventId);
        var language = ModeTexts.Language;
        ModeBuilding.Set(title, ModeTexts.Name(row.languageItem, language));
        Lines(ModeTexts.Name(row.rules, language));
    }

    public void Load(int dialogId)
    {
        playerEvent = null;
        Lines(GameManager.instance?.GetDialog(dialogId) ?? "");
    }

    private void Lines(string text)
    {
        foreach (var line in lines)
        {
            if (line.IsAlive())
            {
                Runtime.Destroy(line.GameObject);
            }
        }
        lines.Clear();
        foreach (var piece in text.Split(LineBreak))
        {
            LoadItemUI(piece);
        }
    }

    public void LoadItemUI(string text)
    {
        if (NewRow<EventRuleUI>(eventRuleUIPrefab, "UI/EventRuleUI", anchor) is { } line)
        {
            line.Load(text);
            lines.Add(line);
        }
    }

    public override void Close()
    {
        EventUI.ReopenTab(playerEvent);
        base.Close();
    }
}
