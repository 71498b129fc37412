using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The new-title popup: the title, its description and its coin reward. The title and coins are granted when the
/// title is earned, so this popup only shows them: closing flies the coins and goes, and a popup that never
/// opened cost the player nothing.
/// </summary>
public sealed class UserTitleRewardPanel : UIPanel, IPanelLoad<int>
{
    /// <summary>Seconds the coins fly before the popup goes (real time).</summary>
    public const float CloseDelay = 2f;

    public Image? icon;
    public Label? title;
    public Label? description;
    public Label? rewardText;
    public int reward;
    public int titleId;
    public Button? closeButton;

    private bool closing;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load(int id)
    {
        MusicManager.instance?.PlaySound("Victory");
        titleId = id;
        if (DataHolder.GameTitles() is not { } titles || id < 0 || id >= titles.GetDataCount())
        {
            return;
        }
        var row = DataHolder.GameTitle(id);
        var items = row.languageItem ?? [];
        var current = KestroManager.instance?.currentLanguage ?? 0;
        current = current >= 0 && current < items.Length ? current : 0;
        if (icon is not null && AssetManager.instance?.GetTitleIcon(id) is { } sprite)
        {
            icon.Sprite = sprite;
        }
        if (items.Length > 0)
        {
            SetText(title, row.GetName(PublishManager.instance is { publisher: Publisher.China } ? current : 0));
            SetText(description, row.GetDescription(current));
        }
        reward = row.reward;
        SetText(rewardText, reward.ToString(CultureInfo.CurrentCulture));
    }

    public override void Close()
    {
        if (closing)
        {
            return;
        }
        closing = true;
        if (closeButton is not null)
        {
            closeButton.Interactable = false;
        }
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        MusicManager.instance?.PlaySound("CoinCollect");
        if (rewardText is not null)
        {
            UIManager.instance?.SpawnCoin(reward, rewardText.Transform.Position);
        }
        yield return new WaitForRealSeconds(CloseDelay);
        base.Close();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
