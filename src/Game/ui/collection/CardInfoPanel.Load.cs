/*
 * Fills the card popup from a player's card record and the design data. Load writes the texts and
 * icons, passes the upgrade area to LoadButtons and the stats to LoadStats, then fills the skill
 * blocks and ends with ReLoad, which rebuilds their layout a frame later. It runs again on an open
 * popup, for instance after an upgrade, so immunity icons, stat boxes and skill blocks are hidden
 * before the needed ones are shown. Record levels count from zero.
 */
namespace BattleKit;

// Filling the popup for one card.
public partial class CardInfoPanel
{
    public void Load(PlayerCard record)
    {
        // Checked before anything changes, so an unknown card leaves the popup as it was.
        if (!CollectionLook.HasCard(record.cardId))
        {
            Runtime.Log.Error("ui", $"the card popup has no card {record.cardId} in the design data");
            return;
        }
        foreach (var immune in immunesType)
        {
            immune.GameObject.SetActive(false);
        }
        CollectionLook.Sound("Item_Info");
        // The argument true includes inactive boxes. LoadStats hides boxes, so without it a second
        // load would miss those hidden by the first.
        statBoxUIs = anchor is not null ? anchor.GameObject.GetComponentsInChildren<StatBoxUI>(true) : [];
        playerCard = record;
        var game = GameManager.instance;
        var card = DataHolder.Card(record.cardId);
        var unit = DataHolder.Unit(card.unitId);

        SetText(cardName, CollectionLook.CardName(card));
        // The stored level starts at 0, so a new card reads as level 1.
        SetText(cardLevel, CollectionLook.Dialog(34) + " " + (record.level + 1));
        SetText(cardRare, game?.GetRareTypeText(card.rareType) ?? "");
        SetText(cardMovementType, game?.GetMovementTypeText(unit.unitMovementType) ?? "");
        SetText(cardMana, card.mana.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(unitNumber, card.unitNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (raceIcon is not null)
        {
            raceIcon.Sprite = AssetManager.instance?.GetCardRaceIcon((int)card.cardRaceType) ?? CollectionLook.Icon("Icon/Races/" + card.cardRaceType);
            raceIcon.GameObject.SetActive(raceIcon.Sprite is not null);
        }
        // The last skill aimed at allies or enemies decides the text. If there is none, the label
        // keeps what it had, which is the ground target text from Awake on a first load.
        foreach (var skillId in unit.skills)
        {
            var skill = DataHolder.Skill(skillId);
            if (skill.unitAllianceType is UnitAllianceType.Alliance or UnitAllianceType.Enemy)
            {
                SetText(cardTarget, game?.GetTargetTypeText(skill.skillTargetType) ?? "");
            }
        }

        var required = game?.GetCardNumberUpgradeRequire(record.cardId) ?? 0;
        SetText(cardNumber, record.number + "/" + required);
        // A requirement of 0 shows a full bar and avoids dividing by zero. Otherwise 3 of 4 copies
        // give 0.75 and 6 of 4 are held at 1; the cast prevents an integer division.
        var fill = required == 0 ? 1 : Math.Clamp(record.number / (float)required, 0, 1);
        SetFill(fill, cardNumberCommonProgress, cardNumberRareProgress, cardNumberEpicProgress, cardNumberLegendProgress, cardNumberImmortalProgress);

        // The main building's card skips the upgrade area, and so does a popup without a
        // GameManager.
        if (record.cardId != GameManager.MainBuildingCard && game is not null)
        {
            LoadButtons(game, record, card, required);
        }
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.CardIcon(record.cardId);
        }
        LoadStats(record, unit);

        foreach (var panel in skillInfoPanels)
        {
            panel.GameObject.SetActive(false);
        }
        // Stops at the shorter of the two lists, so skills beyond the available blocks are not
        // shown.
        for (var p = 0; p < unit.skills.Length && p < skillInfoPanels.Count; p++)
        {
            skillInfoPanels[p].GameObject.SetActive(true);
            skillInfoPanels[p].Load(record.cardId, unit.skills[p], record.level, p);
        }

        // The language index is held inside the list: language 5 with 3 entries reads entry 2. A
        // missing list or text gives "", which hides the panel below.
        var description = unit.languageItem is { Length: > 0 } items
            ? items[Math.Clamp(KestroManager.instance?.currentLanguage ?? 0, 0, items.Length - 1)].Description ?? ""
            : "";
        descriptionPanel?.SetActive(description.Length > 0);
        if (description.Length > 0)
        {
            SetText(cardDescription, description);
        }
        ShowRarity(card.rareType);
        ReLoad();
    }

    /// <summary>The upgrade cost (ten times for an Immortal), grey and disabled when copies or coins fall short.</summary>
    public static int UpgradeCost(GameManager game, PlayerCard record)
    {
        var gold = game.dataConfiguration.goldUpgrade;
        // Levels past the end of the table use its last price: with 10 entries, level 12 reads
        // index 9.
        var cost = gold[Math.Clamp(record.level, 0, gold.Length - 1)];
        return DataHolder.Card(record.cardId).rareType == RareType.Immortal ? cost * 10 : cost;
    }

    /// <summary>
    /// Chooses between three states: a shop card, a card at the highest level, and one that can be
    /// upgraded, whose button may still be disabled.
    /// </summary>
    private void LoadButtons(GameManager game, PlayerCard record, Card card, int required)
    {
        // A shop card is bought rather than upgraded, so only the upgrade button is hidden and the
        // buy button is left alone.
        if (record.state == ItemState.OnShop)
        {
            upgradeButton?.GameObject.SetActive(false);
            return;
        }
        if (record.level >= GameManager.MaxCardLevel)
        {
            upgradeButton?.GameObject.SetActive(false);
            buyButton?.GameObject.SetActive(false);
            return;
        }
        var cost = UpgradeCost(game, record);
        var exp = game.dataConfiguration.expUpgrade;
        SetText(costText, cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(expUpText, CollectionLook.Dialog(49) + " " + exp[Math.Clamp(record.level, 0, exp.Length - 1)] + " XP");
        if (upgradeButton is not null)
        {
            upgradeButton.GameObject.SetActive(true);
            // Enabled first because an earlier load may have disabled it; the check below then
            // disables it again if needed.
            Enable(upgradeButton);
            // Having exactly the required copies and exactly the cost is enough.
            if (record.number < required || game.GetCoin() < cost)
            {
                Disable(upgradeButton);
            }
            else if (CollectionLook.Store?.Has(GuideKey) != true)
            {
                // Draws attention to an affordable upgrade until Upgrade stores GuideKey.
                upgradeButton.GetComponent<BattleKit.Platform.UI.Animator>()?.Play("Active");
            }
        }
        buyButton?.GameObject.SetActive(false);
    }

    private void LoadStats(PlayerCard record, Unit unit)
    {
        // The stats are worked out for this level and the next, so each box can show its value and
        // the gain.
        var current = StatText.AtLevel(unit.stats, unit.levelStats, record.level);
        var next = StatText.AtLevel(unit.stats, unit.levelStats, record.level + 1);
        foreach (var box in statBoxUIs)
        {
            // All boxes start hidden, so each "continue" below leaves its box out of the popup.
            box.GameObject.SetActive(false);
        }
        foreach (var box in statBoxUIs)
        {
            if (box.statValueType == StatBoxType.Immune)
            {
                if (unit.ignoreEffects.Length == 0)
                {
                    continue;
                }
                box.GameObject.SetActive(true);
                // Limited by both lists, so effects beyond the available icons are not shown.
                for (var i = 0; i < unit.ignoreEffects.Length && i < immunesType.Count; i++)
                {
                    var immune = immunesType[i];
                    immune.GameObject.SetActive(true);
                    SetHint(immune.GameObject, unit.ignoreEffects[i]);
                    immune.Sprite = AssetManager.instance?.GetEffectIcon(unit.ignoreEffects[i].ToString());
                }
                continue;
            }
            // The "or" belongs to the pattern, so the spell condition covers both types: a spell
            // shows neither health nor range, while other units can show both.
            if (unit.unitMovementType == UnitMovementType.Spell && box.statValueType is StatBoxType.Health or StatBoxType.Range)
            {
                continue;
            }
            // A box tied to no stat, or whose stat is zero or below at this level, stays hidden,
            // even if the next level would raise it.
            if (box.StatType is not { } type || current.GetValue(type) <= 0)
            {
                continue;
            }
            box.Show(CollectionLook.Number(current.GetValue(type)), StatText.Gain(current.GetValue(type), next.GetValue(type), record.level));
        }
    }
}
