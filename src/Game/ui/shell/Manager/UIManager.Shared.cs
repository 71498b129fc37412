using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

// What every opener shares: hiding the other tabs, the unload before a battle, the covered-screen test, the
// grey look of locked things and the dialog and help texts.
public partial class UIManager
{
    /// <summary>Closes every tab but <paramref name="panel"/>, and the player profile popup; then the tab buttons.</summary>
    public void OffPanel(GameObject panel)
    {
        foreach (var other in (UIPanel?[])[deckCardPanel, deckItemPanel, achivementPanel, userInfoPanel, shopPanel,
                     inventoryPanel, eventPanel, tradePanel, clanPanel])
        {
            if (other.IsAlive() && other.GameObject != panel)
            {
                other.Close();
            }
        }
        OffButtons();
    }

    /// <summary>Marks the home tab button of the visible tab, while the home screen exists.</summary>
    public void OffButtons() => HomeUI.instance?.OnCheckButton();

    /// <summary>
    /// Closes what must not outlive the home screen: called before every battle scene, by the battle confirmation
    /// before it opens the shop, by the home start and by the reload after a newer server copy. The achievement
    /// and clan tabs, settings, mail and clan popups are left as they are.
    /// </summary>
    public void UnLoad()
    {
        CloseIfAlive(deckCardPanel);
        CloseIfAlive(deckItemPanel);
        DestroyIfAlive(cardBattlePanel);
        CloseIfAlive(eventPanel);
        CloseIfAlive(shopPanel);
        CloseIfAlive(tradePanel);
        CloseIfAlive(inventoryPanel);
        DestroyIfAlive(itemBattlePanel);
        foreach (var popup in (UIPanel?[])[trophyPanel, trophyHistoryPanel, trophyInfoPanel, arenaInfoPanel, campInfoPanel,
                     bossInfoPanel, endlessInfoPanel, sagaBattlePanel, sagaInfoPanel, hintPanel, userInfoPanel, cardInfoPanel,
                     itemInfoPanel, chestInfoPanel, clanWarInfoPanel, clanWarChoosingPanel, clanWarBattlePanel])
        {
            CloseIfAlive(popup);
        }
    }

    /// <summary>True while a panel that covers the home screen is up; hidden tabs and the trade and clan tabs do not count.</summary>
    public bool IsPopup()
    {
        if (updateLogPanel.IsAlive())
        {
            return true;
        }
        foreach (var tab in (UIPanel?[])[shopPanel, deckCardPanel, deckItemPanel, achivementPanel, eventPanel, inventoryPanel])
        {
            if (tab.IsAlive() && tab.GameObject.ActiveSelf)
            {
                return true;
            }
        }
        foreach (var popup in (UIPanel?[])[levelUpPanel, userInfoPanel, userNamePanel, rankPanel, arenaInfoPanel, trophyInfoPanel,
                     trophyPanel, trophyHistoryPanel, bossInfoPanel, campInfoPanel, endlessInfoPanel, sagaInfoPanel,
                     sagaBattlePanel, sagaHistoryPanel, cardInfoPanel, itemInfoPanel, chestInfoPanel])
        {
            if (popup.IsAlive())
            {
                return true;
            }
        }
        return false;
    }

    private static void CloseIfAlive(UIPanel? panel)
    {
        if (panel.IsAlive())
        {
            panel.Close();
        }
    }

    private void DestroyIfAlive(UIPanel? panel)
    {
        if (panel.IsAlive())
        {
            Runtime.Destroy(panel.GameObject);
        }
    }

    // Grey looks: each walks the whole subtree of target, inactive objects included; the caller makes the
    // control not interactable.
    public void SetMaterialGrey(GameObject target, bool isScroll) =>
        SetImages(target, isScroll ? greyScrollMaterial : greyMaterial);

    public void SetSpriteMaterialGrey(GameObject target, bool isScroll) =>
        SetSprites(target, isScroll ? greyScrollMaterial : greyMaterial);

    public void SetMaterialRewardGrey(GameObject target) => SetImages(target, greyRewardScrollMaterial);

    public void SetMaterialNull(GameObject target) => SetImages(target, null);

    public void SetMaterialSpriteNull(GameObject target) => SetSprites(target, spriteMaterial);

    // The home's coin collector sets its bar's look every second: one list serves every walk.
    private readonly List<Image> imagesFound = [];

    private void SetImages(GameObject target, Material? material)
    {
        target.GetComponentsInChildren(true, imagesFound);
        foreach (var image in imagesFound)
        {
            image.Material = material;
        }
        imagesFound.Clear();
    }

    private static void SetSprites(GameObject target, Material? material)
    {
        foreach (var sprite in target.GetComponentsInChildren<SpriteRenderer>(true))
        {
            sprite.SharedMaterial = material;
        }
    }

    /// <summary>The dialog text of <paramref name="id"/>; an id past the table shows the last row, with a warning.</summary>
    public string DialogText(int id)
    {
        var count = DataHolder.Dialogs()?.dialogs?.Length ?? 0;
        if (count > 0 && id >= count)
        {
            Runtime.Log.Warning("ui", $"dialog {id} is past the table ({count} rows): showing the last row");
            id = count - 1;
        }
        return GameManager.instance?.GetDialog(id) ?? "";
    }

    /// <summary>The text of help row <paramref name="id"/> in the current language; past the table, the last row with a warning.</summary>
    public string HelpText(int id)
    {
        var rows = DataHolder.Helps()?.helps;
        if (rows is not { Length: > 0 } || id < 0)
        {
            return "";
        }
        if (id >= rows.Length)
        {
            Runtime.Log.Warning("ui", $"help {id} is past the table ({rows.Length} rows): showing the last row");
            id = rows.Length - 1;
        }
        return rows[id].GetName(KestroManager.instance?.currentLanguage ?? 0);
    }

    private static bool IsChinaEdition() => PublishManager.instance is { publisher: Publisher.China };
}
