/*
 * Handles presses on the home screen's buttons by passing them on to UIManager. Most go through
 * Open, which plays the sound, opens the panel and clears that panel's badge through
 * OffNotification. Clan and trade check the login first and show a message without one, leaving
 * their badge set.
 */
namespace BattleKit;

// The tab and home buttons: each plays "Button", opens its panel and clears its badge.
public partial class HomeUI
{
    public void OnShopPanel() => Open(() => UIManager.instance?.OnShopPanel(), NotificationType.Shop);

    public void OnDeckPanel() => Open(() => UIManager.instance?.OnDeckCardPanel(), NotificationType.Card);

    public void OnItemPanle() => Open(() => UIManager.instance?.OnDeckItemPanel(), NotificationType.Item);

    public void OnAchivementPanel() => Open(() => UIManager.instance?.OnAchivementPanel(), NotificationType.Achivement);

    /// <summary>
    /// Clears its badge before the panel opens, as the event button does; the other callers of Open
    /// clear it afterwards.
    /// </summary>
    public void OnInventoryPanel() => Open(() => UIManager.instance?.OnInventoryPanel(), NotificationType.Inventory, badgeFirst: true);

    public void OnEventPanel() => Open(() => UIManager.instance?.OnEventPanel(), NotificationType.Event, badgeFirst: true);

    public void OnWikipediaPanel() => Open(() => UIManager.instance?.OnWikipediaPanel(), NotificationType.Wiki);

    public void OnMailBoxPanel() => Open(() => UIManager.instance?.OnMailBoxPanel(), NotificationType.Mail);

    /// <summary>
    /// Settings has no badge to clear, so it does not go through Open.
    /// </summary>
    public void OnSettingPanel()
    {
        MusicManager.instance?.PlaySound("Button");
        UIManager.instance?.OnSettingPanel();
    }

    public void OnUserPurchasePanel() => UIManager.instance?.OnUserPurChasePanel();

    /// <summary>The clan needs a backend login; without one a message says so.</summary>
    public void OnClanPanel()
    {
        // The pattern is also false when there is no game manager, which then counts as not logged
        // in.
        if (Game is { isLogin: true })
        {
            UIManager.instance?.OnClanPanel();
            OffNotification(NotificationType.Clan);
        }
        else
        {
            UIManager.instance?.OnMessagePopup(NeedsLoginDialog);
        }
        MusicManager.instance?.PlaySound("Button");
    }

    public void OnTradePanel()
    {
        MusicManager.instance?.PlaySound("Button");
        if (Game is not { isLogin: true })
        {
            UIManager.instance?.OnMessagePopup(NeedsLoginDialog);
            return;
        }
        OffNotification(NotificationType.Trade);
        UIManager.instance?.OnTradePanel();
    }

    /// <summary>
    /// badgeFirst only decides whether the flag is cleared and the badges redrawn before or after
    /// the open action runs.
    /// </summary>
    private void Open(Action open, NotificationType badge, bool badgeFirst = false)
    {
        MusicManager.instance?.PlaySound("Button");
        if (badgeFirst)
        {
            OffNotification(badge);
        }
        open();
        if (!badgeFirst)
        {
            OffNotification(badge);
        }
    }

    /// <summary>Clears a badge flag on the device and redraws the badges.</summary>
    private void OffNotification(NotificationType type)
    {
        // The key is the prefix followed by the enum member's name, such as "Shop", so renaming a
        // member changes its stored key. Without a device store nothing is written, but the badges
        // are still redrawn.
        DeviceServices.For(Runtime).Store?.SetBool(GameManager.NotificationKeyPrefix + type, false);
        CheckNotifcation();
    }
}
