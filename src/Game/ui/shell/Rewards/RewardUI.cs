/*
 * Draws one reward in one of three states and pays it out when it is collected. Owners set
 * collected and canCollect and then call the drawing Load, which reads both flags to choose the
 * look. A tap arrives in OnInfo, which either opens an information popup or goes through Collect
 * to CollectRoutine, where the game manager is given the reward and the widget is redrawn through
 * ReLoad. The isBusy flag keeps a second tap out meanwhile, and the drawn counter tells the
 * routine whether the owner has put another reward in the slot since the tap.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The one reward slot of every reward list: shows a reward locked, collectable (glowing) or received; a tap while
/// locked opens the reward's information popup, a tap while collectable tells the owner and grants the reward.
/// </summary>
public class RewardUI : Component
{
    public const float ChestIconScale = 1.8f;
    public const float CurrencyIconScale = 1.2f;

    [NotSceneField] public RewardData rewardData = new();
    public Image? rewardIcon;
    public Label? numberText;
    public Label? requireScore;
    public GameObject? lockIcon;
    public GameObject? receivedIcon;
    public GameObject? glow;
    /// <summary>
    /// Read by Load, so a change shows only after a redraw; Active does both. It counts only while
    /// collected is false: with both true the slot draws as received and ignores taps.
    /// </summary>
    public bool canCollect;
    public Animator? animator;
    public bool isGrey;
    public bool isScroll;
    public bool collected;
    public bool isBusy;
    public Button? tileButton;

    /// <summary>Told the owner's id of the reward before it is granted.</summary>
    [NotSceneField] public Action<int>? callback;

    [NotSceneField] private GameObject? emoticon;
    private bool _wired;
    /// <summary>
    /// Goes up by one with each drawing Load, so comparing two readings shows whether the slot was
    /// redrawn in between.
    /// </summary>
    private int drawn;
    private int drawnAtCollect;

    protected override void Awake() => Wire();

    /// <summary>
    /// Reached from both Awake and Load, so the slot is wired whichever runs first. The flag keeps
    /// OnInfo from being added twice, which would make one tap run it twice. References already
    /// assigned are kept, and only missing ones are looked up on this object.
    /// </summary>
    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        animator ??= GetComponent<Animator>();
        tileButton ??= GetComponent<Button>();
        tileButton?.OnClick.AddListener(OnInfo);
    }

    private static GameManager? Game => GameManager.instance.OrNull();

    /// <summary>Shows a reward; the callback replaces the stored one only when given; a score above 0 is written.</summary>
    public void Load(int rewardId, int number, RewardType rewardType, int score, Action<int>? onCollect)
    {
        Wire();
        drawn++;
        if (onCollect is not null)
        {
            callback = onCollect;
        }
        // All three marks are cleared first because the slot is reused; the branches below switch
        // on only what the current state needs.
        glow?.SetActive(false);
        lockIcon?.SetActive(false);
        receivedIcon?.SetActive(false);
        rewardData.rewardId = rewardId;
        rewardData.number = number;
        rewardData.rewardType = rewardType;
        DrawIcon(rewardId, number, rewardType);
        if (numberText is not null)
        {
            numberText.Text = rewardType == RewardType.Title ? TitleName(rewardId) : "x " + number.ToString(CultureInfo.CurrentCulture);
        }
        // ReLoad passes -1, so a redraw keeps the score already written.
        if (requireScore is not null && score > 0)
        {
            requireScore.Text = score.ToString(CultureInfo.CurrentCulture);
        }
        var ui = UIManager.instance;
        if (collected)
        {
            receivedIcon?.SetActive(true);
            ui?.SetMaterialNull(GameObject);
        }
        else if (!canCollect)
        {
            lockIcon?.SetActive(true);
            if (isGrey)
            {
                ui?.SetMaterialGrey(GameObject, isScroll);
            }
        }
        else
        {
            lockIcon?.SetActive(false);
            if (glow is not null)
            {
                glow.SetActive(true);
                isBusy = false;
            }
            ui?.SetMaterialNull(GameObject);
        }
    }

    /// <summary>Copies the reward into the widget's own record; draws nothing.</summary>
    public void Load(RewardData data)
    {
        // The drawing Load leaves realId alone, so an owner whose callback relies on the id sets
        // it through this copy. ReLoad then draws the copied record.
        rewardData.realId = data.realId;
        rewardData.rewardId = data.rewardId;
        rewardData.rewardType = data.rewardType;
        rewardData.number = data.number;
    }

    public void ReLoad() => Load(rewardData.rewardId, rewardData.number, rewardData.rewardType, -1, null);

    public void Active()
    {
        canCollect = true;
        ReLoad();
    }

    /// <summary>The tap: collects when collectable, else opens the reward's information; nothing once received or while collecting.</summary>
    public void OnInfo()
    {
        if (collected || isBusy)
        {
            return;
        }
        // A collectable slot never opens information. Further down, reward types without a case,
        // such as coins, and item ids outside the table open nothing.
        if (canCollect)
        {
            Collect();
            return;
        }
        if (UIManager.instance is not { } ui)
        {
            return;
        }
        var id = rewardData.rewardId;
        switch (rewardData.rewardType)
        {
            case RewardType.Card:
                ui.OnCardInfoUI(id);
                break;
            case RewardType.Chest:
                ui.OnChestInfoPanel(new PlayerChest { state = ChestState.Info, chestId = id });
                break;
            case RewardType.Item when DataHolder.Items() is { } items && id >= 0 && id < items.GetDataCount():
                if (DataHolder.Item(id).itemType == ItemType.Piece)
                {
                    ui.OnCardCombineInfoUI(id);
                }
                else
                {
                    ui.OnItemInfoUI(id);
                }
                break;
        }
    }

    /// <summary>Tells the owner, then grants the reward; a second call while collecting is ignored.</summary>
    public void Collect()
    {
        // Only isBusy is tested here; OnInfo checks collected and canCollect before it calls.
        if (isBusy)
        {
            return;
        }
        isBusy = true;
        // The owner's callback may redraw this widget with its next reward (an achievement's next step): what
        // is granted is what was shown when the player collected.
        var reward = new RewardData { realId = rewardData.realId, rewardId = rewardData.rewardId, rewardType = rewardData.rewardType, number = rewardData.number };
        // Must be read before the callback, so that a redraw inside it counts. With drawn at 3, a
        // callback that loads the next reward makes it 4, and the routine then leaves collected as
        // it is.
        drawnAtCollect = drawn;
        callback?.Invoke(reward.realId);
        StartRoutine(CollectRoutine(reward));
    }

    private IEnumerator CollectRoutine(RewardData reward)
    {
        MusicManager.instance?.PlaySound("CoinCollect");
        var game = Game;
        var id = reward.rewardId;
        var number = reward.number;
        // Each case grants before its first yield, so the reward is already given while the
        // animation plays.
        switch (reward.rewardType)
        {
            case RewardType.Card:
                game?.AddCard(id, number);
                yield return PlayActive();
                break;
            case RewardType.Item:
                game?.AddItem(id, number);
                yield return PlayActive();
                break;
            case RewardType.Avatar:
                game?.AddAvatar(id);
                yield return PlayActive();
                break;
            case RewardType.Emotion:
                game?.AddEmotion(id);
                yield return PlayActive();
                break;
            case RewardType.Title:
                game?.AddGameTitle(id);
                yield return PlayActive();
                break;
            case RewardType.Chest:
                if (game is not null)
                {
                    // The chest is added for the player's current arena and opened at once; number
                    // plays no part and there is no animation to wait for.
                    game.OpenChest(game.AddChest(game.myPlayer.arenaId, id));
                }
                break;
            case RewardType.Coin:
                game?.AddCoin(number);
                UIManager.instance?.SpawnCoin(number, Transform.Position);
                yield return null;
                break;
            case RewardType.Diamond:
                game?.AddDiamond(number);
                UIManager.instance?.SpawnDiamond(number, Transform.Position);
                yield return null;
                break;
        }
        // An owner that redrew the widget meanwhile (its next reward) keeps the state it gave it.
        if (drawn == drawnAtCollect)
        {
            collected = true;
        }
        isBusy = false;
        // Draws whatever rewardData holds now: the received look for the same reward, or the next
        // reward if the owner loaded one.
        ReLoad();
    }

    private IEnumerator PlayActive()
    {
        if (animator is not null && animator.HasState("Active"))
        {
            animator.Play("Active");
        }
        // One frame passes before the length is read, so the animator can enter the state just
        // played. Without an animator the length is 0 and the wait is skipped.
        yield return null;
        var length = animator?.GetCurrentAnimatorStateInfo(0).Length ?? 0f;
        if (length > 0f)
        {
            yield return new WaitForRealSeconds(length);
        }
    }

    private void DrawIcon(int rewardId, int number, RewardType rewardType)
    {
        // The emoticon is a child object of the icon, so the previous one has to go before each
        // draw or they would pile up.
        if (emoticon.IsAlive())
        {
            Runtime.Destroy(emoticon!);
        }
        emoticon = null;
        if (rewardIcon is null)
        {
            return;
        }
        // An item keeps the icon's present horizontal scale and applies it to both axes: 1.4 gives
        // (1.4, 1.4, 1).
        var scale = rewardType switch
        {
            RewardType.Chest => ChestIconScale,
            RewardType.Coin or RewardType.Diamond => CurrencyIconScale,
            RewardType.Item => rewardIcon.Transform.LocalScale.X,
            _ => 1f,
        };
        rewardIcon.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (rewardType == RewardType.Emotion)
        {
            // Only the picture is switched off, since the emoticon hangs under its transform; the
            // next reward of another type enables it again.
            rewardIcon.Enabled = false;
            if (AssetManager.instance?.GetEmoticon(rewardId) is { } template)
            {
                emoticon = Runtime.Instantiate(template, rewardIcon.Transform, worldPositionStays: false);
                emoticon.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                emoticon.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
            }
            return;
        }
        rewardIcon.Enabled = true;
        rewardIcon.Sprite = AssetManager.instance?.GetRewardIcon(rewardId, rewardType, number);
    }

    /// <summary>
    /// Gives the name at language index 0, or an empty text when the id is outside the title table
    /// or the title has no language entries.
    /// </summary>
    private static string TitleName(int titleId) =>
        DataHolder.GameTitles() is { } titles && titleId >= 0 && titleId < titles.GetDataCount() && DataHolder.GameTitle(titleId).languageItem is { Length: > 0 }
            ? DataHolder.GameTitle(titleId).GetName(0)
            : "";
}
