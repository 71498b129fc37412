/*
 * Runs the trade tab from two separate backend fetches, one for the player's own order and one for
 * the market, each with its own loading flag; the cover shows while either is set. Load starts the
 * own-order fetch each time and reuses the market list while it is recent. Own-order answers pass
 * through OnMyOrders to SetMyTransferOrder and SetStateButton, which choose the visible buttons.
 * Market answers pass through OnMarket, which filters them and fills the row pool from index
 * onward. Update drives the countdown and the paging, and cancel or collect moves cards after the
 * backend has agreed.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The trade tab: the player's token counts and own order with its buttons (request, cancel with its countdown,
/// collect), and the market of other players' waiting orders on 20 pooled rows that page as the list scrolls.
/// The market is fetched at most once in 120 s of the device clock, except when an order was taken.
/// </summary>
public class TradePanel : UIPanel, IPanelLoad, ITradePanel
{
    public const int PooledRows = 20;
    public const int MarketLimit = 1000;
    public const double MarketRefreshSeconds = 120;
    public const int RowHeight = 150;
    public const int MinTopPadding = 5;
    public const int TimeoutDialog = 282;
    public const int CountdownDialog = 353;

    public Transform? anchor;
    public TradeUI? playerTradeUI;
    public GameObject? tradeUIPrefab;
    /// <summary>
    /// The position in this list is the RareType value whose token count the label shows.
    /// </summary>
    public List<Label> tokenTexts = [];
    public Button? requestButton;
    public Button? cancelButton;
    public Button? collectButton;
    public Button? shopButton;
    public Button? closeButton;
    public ScrollRect? scrollRect;
    public GameObject? requestSpot;
    public GameObject? tradeSpot;
    public Label? timeCooldown;
    public GameObject? loadingPanel;
    public VerticalLayoutGroup? verticalLayoutGroup;

    [NotSceneField] public TransferOrder? myTransferOrder;
    [NotSceneField] public bool isMyTransferOrderLoading;
    [NotSceneField] public bool isOthersTransferOrderLoading;
    [NotSceneField] public List<TransferOrder> currentTransferOrders = [];
    /// <summary>
    /// Stamped when a market answer arrives, not when it is asked for, so a failed fetch does not
    /// delay the next try. The MinValue start makes the first Load fetch.
    /// </summary>
    [NotSceneField] public DateTime lastLoaded = DateTime.MinValue;
    /// <summary>
    /// Position in currentTransferOrders of the order shown by the first pooled row; tradeUIs[k]
    /// shows order index + k.
    /// </summary>
    [NotSceneField] public int index;
    /// <summary>
    /// Kept in the same order as the rows' siblings under the layout, so the first entry is the
    /// topmost row and paging must move both together.
    /// </summary>
    [NotSceneField] public List<TradeUI> tradeUIs = [];

    /// <summary>Own-order fetches still on their way: the cover stays up for them.</summary>
    private int _myOrderFetches;

    public GameObject? LoadingCover => loadingPanel;

    private static GameManager? Game => GameManager.instance;

    private static KestroEngine? Engine => KestroEngine.instance;

    private static string MyUserId => KestroEngine.CurrentUserId();

    protected override void Awake()
    {
        requestButton?.OnClick.AddListener(OnRequest);
        cancelButton?.OnClick.AddListener(OnCancel);
        collectButton?.OnClick.AddListener(OnCollect);
        shopButton?.OnClick.AddListener(OnShopPanel);
        closeButton?.OnClick.AddListener(Close);
        for (var i = 0; i < PooledRows; i++)
        {
            // A row that cannot be made is skipped, so the pool may be shorter than PooledRows;
            // the paging code therefore counts tradeUIs.
            if (NewRow<TradeUI>(tradeUIPrefab, "UI/TradeUI", anchor) is { } row)
            {
                row.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
                row.GameObject.SetActive(false);
                tradeUIs.Add(row);
            }
        }
        timeCooldown?.GameObject.SetActive(false);
    }

    public void Load() => ReloadTradePanel();

    public void ReloadTradePanel()
    {
        LoadMyPlayerToken();
        GetMyPlayerTransferOrder();
        // Must follow GetMyPlayerTransferOrder: with no engine that call sets the loading flag and
        // starts nothing, and SetStateButton then clears it because no fetch is counted.
        SetStateButton();
        if ((Runtime.Clock.UtcNow - lastLoaded).TotalSeconds > MarketRefreshSeconds)
        {
            GetWaitingTransferOrders();
        }
        else
        {
            ReloadCurrentTransferOrder();
        }
    }

    /// <summary>
    /// Skips the age test, because after an order was taken the list is known to be out of date.
    /// </summary>
    public void ReloadWaitingTransferOrders()
    {
        LoadMyPlayerToken();
        GetWaitingTransferOrders();
        SetStateButton();
    }

    public void ReloadMyPlayerRequestCard()
    {
        GetMyPlayerTransferOrder();
        SetStateButton();
    }

    public void LoadMyPlayerToken()
    {
        for (var r = 0; r < tokenTexts.Count; r++)
        {
            if (tokenTexts[r].IsAlive())
            {
                tokenTexts[r].Text = (Game?.GetNumberPlayerToken((RareType)r) ?? 0).ToString(CultureInfo.CurrentCulture);
            }
        }
    }

    public void GetWaitingTransferOrders()
    {
        isOthersTransferOrderLoading = true;
        PlayLoadingPanel();
        Engine?.SearchGameTransferOrder(TransferOrderStatus.Waiting, OnMarket, 1, MarketLimit, () =>
        {
            if (this.IsAlive())
            {
                isOthersTransferOrderLoading = false;
                PlayLoadingPanel();
            }
        }, () =>
        {
            if (this.IsAlive())
            {
                isOthersTransferOrderLoading = false;
                PlayLoadingPanel();
                UIManager.instance?.OnMessagePopup(TimeoutDialog);
            }
        });
    }

    /// <summary>
    /// Rebuilds the market list from an answer, leaving out null entries, the player's own orders
    /// and those whose content does not read. A null list counts as empty.
    /// </summary>
    private void OnMarket(List<TransferOrder> orders)
    {
        if (!this.IsAlive())
        {
            return;
        }
        currentTransferOrders.Clear();
        // ReloadCurrentTransferOrder does not touch rows beyond the end of the list, so rows left
        // from a longer list have to be hidden here.
        foreach (var row in tradeUIs)
        {
            row.GameObject.SetActive(false);
        }
        // A fresh list starts at its top: the pool goes back to rows 0 to 19 in order.
        ResetPaging();
        var me = MyUserId;
        foreach (var order in orders ?? [])
        {
            if (order is not null && order.seller_id != me && TradeOrders.Content(order) is not null)
            {
                currentTransferOrders.Add(order);
            }
        }
        ReloadCurrentTransferOrder();
        isOthersTransferOrderLoading = false;
        PlayLoadingPanel();
        lastLoaded = Runtime.Clock.UtcNow;
    }

    /// <summary>
    /// Puts the pool back to the top. It must run before the rows are filled, since filling reads
    /// index. With index 0 no row has been moved, so the scroll position is left alone.
    /// </summary>
    private void ResetPaging()
    {
        if (index == 0)
        {
            return;
        }
        index = 0;
        for (var k = 0; k < tradeUIs.Count; k++)
        {
            tradeUIs[k].Transform.SetSiblingIndex(k);
            tradeUIs[k].GameObject.Name = k.ToString(CultureInfo.InvariantCulture);
        }
        if (verticalLayoutGroup is not null)
        {
            verticalLayoutGroup.Padding.Top = MinTopPadding;
        }
        if (scrollRect is not null)
        {
            // Stopped first, or the remaining velocity would carry the list away from the top; 1
            // is the top position.
            scrollRect.StopMovement();
            scrollRect.VerticalNormalizedPosition = 1;
        }
    }

    public void GetMyPlayerTransferOrder()
    {
        isMyTransferOrderLoading = true;
        PlayLoadingPanel();
        if (Engine is not { } engine)
        {
            return;
        }
        // Fetches can overlap, for example when a reload follows a cancel, so they are counted.
        // Each of the three answers lowers the count before its IsAlive test.
        _myOrderFetches++;
        engine.GetGameTransferOrdersByUser(orders =>
        {
            _myOrderFetches--;
            OnMyOrders(orders);
        }, () =>
        {
            _myOrderFetches--;
            if (this.IsAlive())
            {
                isMyTransferOrderLoading = false;
                PlayLoadingPanel();
            }
        }, () =>
        {
            _myOrderFetches--;
            if (this.IsAlive())
            {
                isMyTransferOrderLoading = false;
                PlayLoadingPanel();
                UIManager.instance?.OnMessagePopup(TimeoutDialog);
            }
        });
    }

    private void OnMyOrders(List<TransferOrder> orders)
    {
        if (!this.IsAlive())
        {
            return;
        }
        myTransferOrder = null;
        if (Game is { } game)
        {
            // Emptied first so that a finished order's content does not linger; SetMyTransferOrder
            // fills it again when a live order is found.
            game.playerRequestCard = new PlayerRequestCard();
        }
        var me = MyUserId;
        // The backend lists finished orders after the live one; they are history, not the player's order.
        myTransferOrder = (orders ?? []).FirstOrDefault(o => o is not null && o.seller_id == me && IsLive(o.status) && TradeOrders.Content(o) is not null);
        // An order past its time is cancelled here instead of shown. OnCancel keeps the cover up,
        // and its success path refunds the player and fetches again.
        if (myTransferOrder is { created.Length: > 0 } own && IsPastExpiry(own))
        {
            OnCancel();
            return;
        }
        SetMyTransferOrder();
        isMyTransferOrderLoading = false;
        PlayLoadingPanel();
    }

    /// <summary>
    /// Accepted counts as live because the seller still has to collect; Completed and Cancelled
    /// orders are passed over.
    /// </summary>
    private static bool IsLive(TransferOrderStatus status) =>
        status is TransferOrderStatus.Waiting or TransferOrderStatus.Accepted or TransferOrderStatus.Expired;

    /// <summary>
    /// Waiting past its lifetime. Our backend reads such an order as Expired, so an Expired one whose lifetime is over
    /// counts too; an Expired mark inside the lifetime is left to the cancel button.
    /// </summary>
    private bool IsPastExpiry(TransferOrder order) =>
        order.status is TransferOrderStatus.Waiting or TransferOrderStatus.Expired && RemainingSeconds(order) <= 0;

    /// <summary>Seconds until the order's expiry on the server clock; negative once past.</summary>
    public double RemainingSeconds(TransferOrder order)
    {
        // A creation time that does not parse gives 0 seconds left, which IsPastExpiry and Update
        // both treat as run out.
        var created = KestroApi.ApiUtils.StringToTime(order.created);
        if (created == DateTime.MinValue)
        {
            return 0;
        }
        // The fallback of 259200 seconds is 3 days: an order made 71 hours ago has 3600 seconds
        // left, one made 73 hours ago has -3600.
        var seconds = Game?.dataConfiguration.secondsExpiredRequestTradeCard ?? 259200;
        return (created.ToUniversalTime().AddSeconds(seconds) - ServerClock.UtcNow()).TotalSeconds;
    }

    public void ReloadCurrentTransferOrder()
    {
        for (var k = 0; k < tradeUIs.Count; k++)
        {
            if (index + k < currentTransferOrders.Count)
            {
                LoadOtherTradeItemUI(k, currentTransferOrders[index + k]);
            }
        }
    }

    public void LoadOtherTradeItemUI(int row, TransferOrder order)
    {
        if (row < tradeUIs.Count)
        {
            // The displayed number counts from 1 over the whole list: with index 5, pooled row 0
            // is number 6. The result of the row's Load decides whether it is visible.
            tradeUIs[row].GameObject.SetActive(tradeUIs[row].Load(row + index + 1, order));
        }
    }

    public void SetMyTransferOrder()
    {
        // Without a readable own order the player's badge is loaded in its place, and clearing the
        // field makes SetStateButton offer the request button.
        if (myTransferOrder is { } own && TradeOrders.Content(own) is { } content)
        {
            if (Game is { } game)
            {
                game.playerRequestCard = content;
            }
            playerTradeUI?.Load(0, own);
            WriteCountdown(own);
        }
        else
        {
            myTransferOrder = null;
            playerTradeUI?.Load(Game?.GetPlayerInfo(Game.myPlayer.userId));
        }
        SetStateButton();
    }

    /// <summary>
    /// Derives the buttons from myTransferOrder alone, so it has to be called after that field or
    /// its status changes. A Cancelled order matches no case and keeps the buttons as they were
    /// until the backend answers.
    /// </summary>
    public void SetStateButton()
    {
        if (myTransferOrder is { } own)
        {
            requestSpot?.SetActive(true);
            tradeSpot?.SetActive(true);
            switch (own.status)
            {
                case TransferOrderStatus.Waiting or TransferOrderStatus.Expired:
                    Show(false, true, true, false);
                    break;
                case TransferOrderStatus.Accepted:
                    Show(false, false, false, true);
                    break;
                case TransferOrderStatus.Completed:
                    Show(false, false, false, false);
                    break;
            }
        }
        else
        {
            requestSpot?.SetActive(false);
            tradeSpot?.SetActive(false);
            Show(true, false, false, false);
            if (requestButton is not null && UIManager.instance is { } ui)
            {
                // A request costs a token, so without one the button stays visible but is greyed
                // and cannot be pressed.
                var can = Game?.HaveNumberPlayerItem(ItemType.Token) ?? false;
                requestButton.Interactable = can;
                if (can)
                {
                    ui.SetMaterialNull(requestButton.GameObject);
                }
                else
                {
                    ui.SetMaterialGrey(requestButton.GameObject, false);
                }
            }
        }
        // The fetch's own answer clears the flag; until then the cover stays.
        if (_myOrderFetches == 0)
        {
            isMyTransferOrderLoading = false;
        }
        PlayLoadingPanel();
    }

    private void Show(bool request, bool cancel, bool countdown, bool collect)
    {
        requestButton?.GameObject.SetActive(request);
        cancelButton?.GameObject.SetActive(cancel);
        timeCooldown?.GameObject.SetActive(countdown);
        collectButton?.GameObject.SetActive(collect);
    }

    public void PlayLoadingPanel()
    {
        // The own order and the market load independently; the cover goes once both flags are
        // down.
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(isMyTransferOrderLoading || isOthersTransferOrderLoading);
        }
    }

    protected override void Update()
    {
        // Only a Waiting order counts down. OnCancel changes the status at once, so this condition
        // fails on the next frame and the cancel is not sent again.
        if (timeCooldown is { GameObject.ActiveInHierarchy: true } && myTransferOrder is { status: TransferOrderStatus.Waiting, created.Length: > 0 } own)
        {
            if (RemainingSeconds(own) > 0)
            {
                WriteCountdown(own);
            }
            else
            {
                OnCancel();
            }
        }
        // A list that fits in the pool needs no paging.
        if (scrollRect is not null && currentTransferOrders.Count > tradeUIs.Count)
        {
            var p = scrollRect.VerticalNormalizedPosition;
            var v = scrollRect.Velocity.Y;
            // Both thresholds fall as index grows, because the padding above the rows lengthens
            // the content. At index 0 paging down starts below 0.3 and up above 0.7; at index 8
            // these are 0.1 and 0.5. The floors 0.01 and 0.02 keep them reachable. The velocity's
            // sign ensures that a row moves only in the direction of the scroll.
            if (p < Math.Max(0.3f - (index / 40f), 0.01f) && v > 0)
            {
                OnScrollMoveDown();
            }
            if (p > Math.Max(0.7f - (index / 40f), 0.02f) && v < 0)
            {
                OnScrollMoveUp();
            }
        }
    }

    /// <summary>Dialog 353 and the time left as "DD:HH:MM:SS"; an order past its time reads all zeros.</summary>
    private void WriteCountdown(TransferOrder own)
    {
        if (timeCooldown is null)
        {
            return;
        }
        // For example, 90061 seconds left reads "01:01:01:01"; negative values are raised to 0
        // first.
        var left = TimeSpan.FromSeconds(Math.Max(0, RemainingSeconds(own)));
        timeCooldown.Text = Game?.GetDialog(CountdownDialog) + " " +
            string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", left.Days, left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>
    /// Moves the window one order down by reusing the top row at the bottom. With 20 rows and 25
    /// orders, the first step makes index 1 and loads order 21 from position 20; at index 5 the end
    /// is reached and nothing moves.
    /// </summary>
    public void OnScrollMoveDown()
    {
        if (index + tradeUIs.Count >= currentTransferOrders.Count)
        {
            return;
        }
        var row = tradeUIs[0];
        tradeUIs.RemoveAt(0);
        tradeUIs.Add(row);
        row.Transform.SetAsLastSibling();
        index++;
        var number = index + tradeUIs.Count;
        row.GameObject.SetActive(row.Load(number, currentTransferOrders[number - 1]));
        row.GameObject.Name = number.ToString(CultureInfo.InvariantCulture);
        if (verticalLayoutGroup is not null)
        {
            // The padding grows by the height of the row taken from the top, so the remaining rows
            // stay where they are on screen. After 3 steps it is 5 + 450 = 455.
            verticalLayoutGroup.Padding.Top += RowHeight;
        }
    }

    /// <summary>
    /// The reverse step: the bottom row goes to the top and shows the order just before the window.
    /// From index 5 it becomes 4 and loads position 4 as number 5.
    /// </summary>
    public void OnScrollMoveUp()
    {
        if (index <= 0)
        {
            return;
        }
        var row = tradeUIs[^1];
        tradeUIs.RemoveAt(tradeUIs.Count - 1);
        tradeUIs.Insert(0, row);
        row.Transform.SetAsFirstSibling();
        index--;
        row.GameObject.SetActive(row.Load(index + 1, currentTransferOrders[index]));
        row.GameObject.Name = index.ToString(CultureInfo.InvariantCulture);
        if (verticalLayoutGroup is not null)
        {
            verticalLayoutGroup.Padding.Top -= RowHeight;
            // Keeps the top padding from falling below its resting value when the steps back have
            // used it up.
            if (verticalLayoutGroup.Padding.Top <= 4)
            {
                verticalLayoutGroup.Padding.Top = MinTopPadding;
            }
        }
    }

    public void OnRequest()
    {
        CollectionLook.Sound("Item_Click");
        UIManager.instance?.OnTradeSelectRequestCardPanel(RequestCardType.Request);
    }

    /// <summary>
    /// Called by the cancel button, by Update when the countdown ends and by OnMyOrders for an
    /// order past its time. The token and offers come back only after the backend confirms.
    /// </summary>
    public void OnCancel()
    {
        isMyTransferOrderLoading = true;
        PlayLoadingPanel();
        CollectionLook.Sound("Item_Click");
        if (myTransferOrder is not { } own || Engine is not { } engine)
        {
            isMyTransferOrderLoading = false;
            PlayLoadingPanel();
            return;
        }
        // Cancelled at once, so the countdown does not ask again while the answer is on its way.
        own.status = TransferOrderStatus.Cancelled;
        // Read before sending, so the refund uses this order's content even if myTransferOrder has
        // been replaced when the answer comes.
        var content = TradeOrders.Content(own);
        engine.UpdateGameTransferOrder(own, () =>
        {
            // The refund belongs to the player's record and runs even if the panel is gone; only
            // the redraw needs it alive.
            if (Game is { } game)
            {
                if (content is not null)
                {
                    TradeOrders.Refund(game, content);
                }
                game.playerRequestCard = new PlayerRequestCard();
            }
            if (this.IsAlive())
            {
                ReloadTradePanel();
                // ReloadTradePanel has normally started a new fetch, so the flag follows the
                // count; clearing it outright would lift the cover too early.
                isMyTransferOrderLoading = _myOrderFetches > 0;
                PlayLoadingPanel();
            }
        }, _ => StopMyLoading(false), () => StopMyLoading(true));
    }

    public void OnCollect()
    {
        CollectionLook.Sound("Item_Click");
        isMyTransferOrderLoading = true;
        PlayLoadingPanel();
        if (myTransferOrder is not { } own || Engine is not { } engine)
        {
            isMyTransferOrderLoading = false;
            PlayLoadingPanel();
            return;
        }
        // Marked Completed before sending, which also hides all four order controls if
        // SetStateButton runs before the answer. The cards are added in the success callback, so a
        // failed update gives nothing out.
        own.status = TransferOrderStatus.Completed;
        var content = TradeOrders.Content(own);
        engine.UpdateGameTransferOrder(own, () =>
        {
            if (Game is { } game)
            {
                if (content is not null)
                {
                    TradeOrders.Collect(game, content);
                }
                game.playerRequestCard = new PlayerRequestCard();
            }
            if (this.IsAlive())
            {
                // Just the own order is fetched again; collecting leaves the market of other
                // players' orders unchanged.
                GetMyPlayerTransferOrder();
                SetStateButton();
                isMyTransferOrderLoading = _myOrderFetches > 0;
                PlayLoadingPanel();
            }
        }, _ => StopMyLoading(false), () => StopMyLoading(true));
    }

    /// <summary>
    /// Shared end of a failed cancel or collect: it lifts the own-order cover, and a timeout also
    /// brings up a dialog while an error code does not.
    /// </summary>
    private void StopMyLoading(bool timedOut)
    {
        if (!this.IsAlive())
        {
            return;
        }
        isMyTransferOrderLoading = false;
        PlayLoadingPanel();
        if (timedOut)
        {
            UIManager.instance?.OnMessagePopup(TimeoutDialog);
        }
    }

    public void OnShopPanel()
    {
        CollectionLook.Sound("Item_Click");
        if (UIManager.instance is not { } ui)
        {
            return;
        }
        ui.OnShopPanel();
        // Runs after the shop has been opened, so its list exists to be scrolled; 0.5 places it
        // halfway down.
        if (ui.shopPanel.OrNull()?.GetComponentInChildren<ScrollRect>() is { } list)
        {
            list.VerticalNormalizedPosition = 0.5f;
        }
    }

    public bool IsHaveTimeRequest() => myTransferOrder is { created.Length: > 0 };

    public override void Close()
    {
        // The panel is hidden, and its market list, index and lastLoaded are left in place, which
        // lets the next Load reuse a recent list.
        GameObject.SetActive(false);
        if (HomeUI.instance is { } home)
        {
            home.OnCheckButton();
        }
    }
}
