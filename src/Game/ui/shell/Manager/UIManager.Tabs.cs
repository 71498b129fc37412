/*
 * Each opener gives OpenTab its slot by reference, its template and two callbacks: one for the
 * panel just built, one for a panel that already exists. The load calls go through small
 * interfaces, so a tab gets its data only if it implements the one its callback names.
 */
namespace BattleKit;

// The eight home tabs: built once, later shown again and reloaded; every opening hides the other tabs.
public partial class UIManager
{
    public void OnDeckCardPanel() =>
        OpenTab(ref deckCardPanel, "DeckCardPanel", deckPanelUIPrefab, alwaysUnderHome: true,
            first: p => Call<IPanelLoad>(p, t => t.Load()), again: ShowAndReload);

    public void OnAchivementPanel() =>
        OpenTab(ref achivementPanel, "AchivementPanel", achivementPanelPrefab, alwaysUnderHome: true,
            first: p => Call<IPanelLoad>(p, t => t.Load()), again: ShowAndReload);

    public void OnShopPanel() =>
        OpenTab(ref shopPanel, "ShopPanel", shopUIPrefab, alwaysUnderHome: false,
            first: p => Call<IPanelLoad>(p, t => t.Load()), again: ShowAndReload);

    public void OnInventoryPanel() =>
        OpenTab(ref inventoryPanel, "InventoryPanel", inventoryPanelPrefab, alwaysUnderHome: false,
            first: p => Call<IPanelLoad>(p, t => t.Load()), again: ShowAndReload);

    public void OnEventPanel() =>
        OpenTab(ref eventPanel, "EventPanel", eventPanelPrefab, alwaysUnderHome: false,
            first: p => Call<IPanelLoad>(p, t => t.Load()), again: ShowAndReload);

    /// <summary>The trade tab shows its own loading cover the first time, and is loaded afresh every time.</summary>
    public void OnTradePanel() =>
        OpenTab(ref tradePanel, "TradePanel", tradePanelPrefab, alwaysUnderHome: false,
            first: p =>
            {
                // A panel without the interface, or with a null cover, skips this step and is
                // still loaded.
                if (p is ITradePanel { LoadingCover: { } cover })
                {
                    cover.SetActive(true);
                }
                Call<IPanelLoad>(p, t => t.Load());
            },
            again: p =>
            {
                // Runs Load again instead of ReLoad, and this path does not raise the cover.
                p.GameObject.SetActive(true);
                Call<IPanelLoad>(p, t => t.Load());
            });

    public void OnClanPanel() =>
        OpenTab(ref clanPanel, "ClanPanel", clanPanelPrefab, alwaysUnderHome: false,
            first: p => Call<IPanelLoad>(p, t => t.Load()),
            again: p =>
            {
                p.GameObject.SetActive(true);
                // Needs IClanTabReload; implementing IPanelReLoad has no effect for this tab.
                Call<IClanTabReload>(p, t => t.Reload());
            });

    private static void ShowAndReload(UIPanel panel)
    {
        // Activated first, so ReLoad already runs on an active object.
        panel.GameObject.SetActive(true);
        Call<IPanelReLoad>(panel, t => t.ReLoad());
    }
}
