/*
 * Draws a player's quest or achievement record into labels, a bar and a reward tile. Either Load
 * overload stores its record and calls LoadInfo, which picks the quest or achievement branch by
 * isDailyQuest; that branch also works out canCollect, which the collect button then follows. A
 * press goes through Collect to the reward tile, and the tile calls back OnReward, which tells the
 * game manager which record was collected. The texts are not refreshed after that by this class,
 * so a caller runs LoadInfo again to show a changed record.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One row of the achievements tab: a daily quest or an achievement with its name, its target in the description,
/// a progress bar and text, and the reward tile that collects it once it is done.
/// </summary>
public class AchivementUI : Component
{
    public const int QuestTitleDialog = 228;
    public const int QuestDescriptionDialog = 229;

    [NotSceneField] private PlayerAchivement? playerAchivement;
    [NotSceneField] public PlayerQuest? playerQuest;
    public Label? achivementName;
    public Label? description;
    public Image? icon;
    public Image? rewardIcon;
    public Label? progressText;
    public Image? progress;
    public Button? collectButton;
    /// <summary>
    /// Worked out again by LoadInfo from the record's state; Collect trusts this last result and
    /// does not look at the record itself.
    /// </summary>
    public bool canCollect;
    public bool isDailyQuest;
    public List<Sprite> hardTypes = [];
    public Label? timeRemain;
    public RewardUI? rewardUI;
    public Sprite? dailyBG;
    public Image? background;

    /// <summary>
    /// Awake and both Load overloads call Wire, whichever comes first; the flag keeps Collect from
    /// being added to the button twice, which would collect twice per press.
    /// </summary>
    private bool wired;
    /// <summary>
    /// Forces the first pass of ShowCollectButton through, so the material is set even when the
    /// button already has the wanted Interactable value.
    /// </summary>
    private bool shownOnce;

    public PlayerAchivement? PlayerAchivement => playerAchivement;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (wired)
        {
            return;
        }
        wired = true;
        collectButton?.OnClick.AddListener(Collect);
    }

    public void Load(PlayerAchivement record)
    {
        Wire();
        playerAchivement = record;
        LoadInfo();
        if (icon is not null && IsInTable(record.achivementId))
        {
            icon.Sprite = AssetManager.instance?.GetAchivementIcon(DataHolder.Achivement(record.achivementId).iconUrl);
        }
        timeRemain?.GameObject.SetActive(false);
    }

    public void Load(PlayerQuest quest)
    {
        Wire();
        isDailyQuest = true;
        playerQuest = quest;
        LoadInfo();
        var d = (int)quest.hardType;
        // The difficulty is used as an index into hardTypes; a value without a sprite leaves the
        // icon as it was.
        if (icon is not null && d >= 0 && d < hardTypes.Count)
        {
            icon.Sprite = hardTypes[d];
        }
        rewardUI?.Load(quest.chestId, 1, RewardType.Chest, -1, OnReward);
        if (background is not null && dailyBG is not null)
        {
            background.Sprite = dailyBG;
        }
    }

    public void LoadInfo()
    {
        if (isDailyQuest)
        {
            LoadQuest();
        }
        else
        {
            LoadAchivement();
        }
        ShowCollectButton();
    }

    /// <summary>The collect button stays in place, greyed and dead, until the row can be collected.</summary>
    private void ShowCollectButton()
    {
        // && binds before ||, so this returns without a button, or when the state is unchanged and
        // has been drawn once.
        if (collectButton is null || collectButton.Interactable == canCollect && shownOnce)
        {
            return;
        }
        shownOnce = true;
        collectButton.Interactable = canCollect;
        if (canCollect)
        {
            UIManager.instance?.SetMaterialNull(collectButton.GameObject);
        }
        else
        {
            UIManager.instance?.SetMaterialGrey(collectButton.GameObject, true);
        }
    }

    private void LoadQuest()
    {
        if (playerQuest is not { } quest || Game is not { } game)
        {
            return;
        }
        SetText(achivementName, game.GetDialog(QuestTitleDialog));
        // Dialog ids for descriptions run on from 229 in the order of QuestType, so reordering
        // that enum shifts the texts. "@@@" must go before "@": with a target of 5, the other
        // order would turn "@@@" into "555".
        var text = game.GetDialog(QuestDescriptionDialog + (int)quest.questType)
            .Replace("@@@", Number(quest.requireValue), StringComparison.Ordinal)
            .Replace("@", Number(quest.requireValue), StringComparison.Ordinal)
            .Replace("%%%", Number(quest.requireValue + quest.lastValue), StringComparison.Ordinal);
        // Castle quests name the stage by a one-based arena: arenaId 2 gives "3-10".
        if (quest.questType == QuestType.CastleBoss)
        {
            text = text.Replace("$$$", Number(quest.arenaId + 1) + "-10", StringComparison.Ordinal);
        }
        SetText(description, text.Replace("###", game.GetHardTypeText(quest.hardType), StringComparison.Ordinal));
        // Here a lower value is better, so the ratio is turned over: a target of 10 with a best of
        // 20 fills half, and a best of 10 or less fills the bar through the clamp in SetFill.
        if (!quest.isGreater)
        {
            // A result quest shows its best result, once one came in below the starting mark.
            var shown = quest.value is >= 2 and <= 999;
            SetText(progressText, shown ? Number(quest.value) : "");
            SetFill(shown ? (float)quest.requireValue / quest.value : 0f);
        }
        else if (quest.questType == QuestType.EndlessLevel)
        {
            // Endless quests show absolute levels: lastValue 20, requireValue 5 and value 23 read
            // "23/25". The branch below counts from lastValue instead, and the same numbers would
            // read "3/5".
            var target = quest.requireValue + quest.lastValue;
            SetText(progressText, Number(quest.value) + "/" + Number(target));
            if (target > 0)
            {
                SetFill((float)quest.value / target);
            }
        }
        else
        {
            var done = quest.value - quest.lastValue;
            SetText(progressText, Number(done) + "/" + Number(quest.requireValue));
            if (quest.requireValue > 0)
            {
                SetFill((float)done / quest.requireValue);
            }
        }
        if (rewardUI is not null)
        {
            rewardUI.canCollect = quest.questState == QuestState.Complete;
            rewardUI.collected = quest.questState == QuestState.Rewarded;
            canCollect = rewardUI.canCollect;
            rewardUI.ReLoad();
        }
        else
        {
            canCollect = quest.questState == QuestState.Complete;
        }
    }

    private void LoadAchivement()
    {
        // Without a record, a table row or the game manager, the texts and canCollect keep their
        // earlier values.
        if (playerAchivement is not { } record || !IsInTable(record.achivementId) || Game is not { } game)
        {
            return;
        }
        var row = DataHolder.Achivement(record.achivementId);
        var language = KestroManager.instance?.currentLanguage ?? 0;
        var items = row.languageItem ?? [];
        // A language the row has no entry for falls back to entry 0.
        var lang = language >= 0 && language < items.Length ? language : 0;
        SetText(achivementName, items.Length > 0 ? row.GetName(lang) : "");
        var template = items.Length > 0 ? row.GetDescription(lang) : "";
        var require = row.requireNumber ?? [];
        var level = record.level;
        var done = level >= require.Length;
        // The target of the step in progress, or of the last step once all are done. With targets
        // 10, 50, 100, level 1 gives 50 and level 3 gives 100; an empty list counts as done with
        // target 0.
        var step = require.Length == 0 ? 0 : require[Math.Clamp(done ? level - 1 : level, 0, require.Length - 1)];
        SetText(description, template.Replace("@@@", Number(step), StringComparison.Ordinal).Replace("@", Number(step), StringComparison.Ordinal));
        // Level achievements are shown one higher on both sides: amount 4 with step 9 reads
        // "5/10", while the bar below still uses 4/9.
        if (!done && row.achivementType == AchivementType.Level)
        {
            SetText(progressText, Number(record.amount + 1) + "/" + Number(step + 1));
        }
        else
        {
            SetText(progressText, Number(record.amount) + "/" + Number(step));
        }
        SetFill(done ? 1f : step > 0 ? (float)record.amount / step : 0f);

        // With rewards per level, the index follows the same step as the target above, so a
        // finished row with level 3 shows reward 2; otherwise entry 0 serves all levels.
        var index = row.isRewardbyLevel ? Math.Max(0, done ? level - 1 : level) : 0;
        var (rewardId, number, type) = RewardAt(row, index);
        if (rewardUI is null)
        {
            canCollect = game.CanCollectAchivement(record.achivementId);
            return;
        }
        rewardUI.canCollect = !done && game.CanCollectAchivement(record.achivementId);
        rewardUI.collected = false;
        if (done)
        {
            // Every step taken: the last reward is shown as received.
            rewardUI.canCollect = true;
            rewardUI.collected = true;
        }
        // A finished row has both tile flags set, which makes this false and keeps the button
        // grey.
        canCollect = rewardUI.canCollect && !rewardUI.collected;
        rewardUI.Load(rewardId, number, type, -1, OnReward);
    }

    protected override void Update()
    {
        if (!isDailyQuest || timeRemain is null)
        {
            return;
        }
        var now = ServerNow.Utc();
        // Quests count down to the next midnight of the server's UTC clock: 22:30:15 leaves
        // 01:29:45. TotalHours is used because exactly at midnight a full day is left, and Hours
        // would then read 0 instead of 24.
        var left = now.Date.AddDays(1) - now;
        timeRemain.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>The collect button: collects through the tile when the row can be collected.</summary>
    public void Collect()
    {
        if (!canCollect)
        {
            return;
        }
        CollectByTutorial();
    }

    /// <summary>
    /// Skips the row's canCollect check that Collect makes, so the caller decides when it may run.
    /// </summary>
    public void CollectByTutorial()
    {
        rewardUI?.Collect();
        MusicManager.instance?.PlaySound("CollectChest");
    }

    /// <summary>The tile's callback, before it grants: the record moves on through the game-state manager.</summary>
    public void OnReward(int realId)
    {
        if (Game is not { } game)
        {
            return;
        }
        if (isDailyQuest && playerQuest is { } quest)
        {
            game.CollectQuest(quest.questId);
        }
        else if (playerAchivement is { } record)
        {
            game.CollectAchivement(record.achivementId);
        }
    }

    private static (int Id, int Number, RewardType Type) RewardAt(Achivement row, int index)
    {
        // An index past the end takes the last entry, so a single reward number can serve every
        // step; a null or empty array gives the fallback.
        static T At<T>(T[]? values, int i, T fallback) => values is { Length: > 0 } ? values[Math.Clamp(i, 0, values.Length - 1)] : fallback;
        return (At(row.rewardIds, index, 0), At(row.rewardNumber, index, 0), At(row.rewardTypes, index, RewardType.Coin));
    }

    /// <summary>
    /// Guards the DataHolder.Achivement lookups; it is false as well when the table is not there.
    /// </summary>
    private static bool IsInTable(int achivementId) =>
        DataHolder.Achivements() is { } table && achivementId >= 0 && achivementId < table.GetDataCount();

    private void SetFill(float value)
    {
        if (progress is not null)
        {
            // The ratios passed in can fall outside 0 to 1, for instance when progress passes the
            // target.
            progress.FillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
