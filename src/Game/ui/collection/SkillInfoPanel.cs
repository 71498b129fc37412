/*
 * Fills the skill section of the card popup from design data. Load turns a card id into its unit
 * and a skill id into its stats, builds the blocks for this level and the next through StatText,
 * then hands value and gain strings to the StatBoxUI items placed in the scene. It hides all boxes
 * first and shows again those with something to say, so skill boxes, then effect boxes, are
 * decided in that order. ShowSummons handles the summon box and wires its button to open the
 * summoned card.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One skill of the card popup: its number, damage kind, effect icon, stats with gains, target side, the units it
/// summons (a button shows the summoned card) and the effect block. A spell shows its total damage.
/// </summary>
public class SkillInfoPanel : Component
{
    public Label? skillName;
    public Transform? skillAnchor;
    public List<StatBoxUI> statSkillBoxUIs = [];
    public Transform? effectAnchor;
    public List<StatBoxUI> statEffectBoxUIs = [];
    public Image? effectType;
    public GameObject? physicDamage;
    public GameObject? spellDamage;
    public GameObject? effectPanel;

    /// <summary>
    /// The order is zero-based: order 0 is titled with number 1.
    /// </summary>
    public void Load(int cardId, int skillId, int level, int order)
    {
        var game = GameManager.instance;
        var unit = DataHolder.Unit(DataHolder.Card(cardId).unitId);
        var skill = DataHolder.Skill(skillId);
        if (skillName is not null)
        {
            skillName.Text = CollectionLook.Dialog(479) + " " + (order + 1);
        }
        // Only a skill that ignores armor switches the damage icons; for others both keep the
        // state they already have.
        if (skill.ignoreArmor)
        {
            physicDamage?.SetActive(false);
            spellDamage?.SetActive(true);
        }
        foreach (var box in statSkillBoxUIs.Concat(statEffectBoxUIs))
        {
            box.GameObject.SetActive(false);
        }
        // AtLevel works on a fresh copy, so the shared design data stays unchanged. The next-level
        // blocks are built at the top level too, where SkillGain returns an empty gain.
        var unitNow = StatText.AtLevel(unit.stats, unit.levelStats, level);
        var unitNext = StatText.AtLevel(unit.stats, unit.levelStats, level + 1);
        var now = StatText.AtLevel(skill.stats, skill.levelStats, level);
        var next = StatText.AtLevel(skill.stats, skill.levelStats, level + 1);
        var effect = StatText.AtLevel(skill.effects, skill.levelEffects, level);
        var effectNext = StatText.AtLevel(skill.effects, skill.levelEffects, level + 1);

        if (effectType is not null && skill.effectType is not (EffectType.Idle or EffectType.Buff))
        {
            effectType.GameObject.SetActive(true);
            SetHint(effectType.GameObject, skill.effectType);
            // The icon is looked up by the enum member's name, so renaming a member changes the
            // key.
            effectType.Sprite = AssetManager.instance?.GetEffectIcon(skill.effectType.ToString());
        }

        var spell = unit.unitMovementType == UnitMovementType.Spell;
        foreach (var box in statSkillBoxUIs)
        {
            if (box.statValueType == StatBoxType.SkillTarget)
            {
                box.Show(game?.GetUnitAllicanceTypeText(skill.unitAllianceType) ?? "", "");
            }
            else if (box.statValueType == StatBoxType.SpawnUnit)
            {
                if (!skill.spawnUnit)
                {
                    continue;
                }
                ShowSummons(box, cardId, skill);
                // Ends the whole box loop, not just this box: boxes listed after the summon box
                // stay hidden when the skill summons, so list order matters.
                break;
            }
            foreach (var v in Enum.GetValues<StatValueType>())
            {
                // Zero or negative stats leave the box hidden. The target box has no StatType and
                // so matches nothing here.
                if (box.StatType == v && now.GetValue(v) > 0)
                {
                    box.Show(CollectionLook.Number(now.GetValue(v)), StatText.SkillGain(now.GetValue(v), next.GetValue(v), level));
                    if (!skill.castEffect && box.statValueType == StatBoxType.EffectDurations)
                    {
                        box.GameObject.SetActive(false);
                    }
                }
                if (!spell)
                {
                    continue;
                }
                // A spell's block: the Damage box shows the total damage, and every box goes again at the
                // cooldown, so only the boxes after it (critical chance to sight) stay.
                if (box.statValueType == StatBoxType.Damage && v == StatValueType.Damage)
                {
                    // For a self-destroying unit with skill damage 20, cooldown 2, health 50 and
                    // dps 5, this gives 20 / 2 * (50 / 5) = 100. A total of 10 or less gives null
                    // and hides the box again.
                    if (StatText.SpellDamage(unit, unitNow, now) is { } damage)
                    {
                        box.Show(CollectionLook.Number(damage), StatText.SkillGain(damage, StatText.SpellDamage(unit, unitNext, next) ?? 0, level));
                    }
                    else
                    {
                        box.GameObject.SetActive(false);
                    }
                }
                else if (v == StatValueType.SkillCoolDown)
                {
                    box.GameObject.SetActive(false);
                }
            }
        }

        if (!skill.castEffect)
        {
            effectPanel?.SetActive(false);
            return;
        }
        effectPanel?.SetActive(true);
        foreach (var box in statEffectBoxUIs)
        {
            if (box.StatType is not { } v)
            {
                continue;
            }
            var stat = effect.GetStat(v);
            // A multiplier of 0 is a real value and is shown as "0", while a flat or per-second 0
            // means no effect. A multiplier of 1.5 reads as a 50 percent gain.
            if (stat.statValueModifier == StatValueModifier.Multipler || stat.value != 0)
            {
                box.Show(StatText.Effect(stat), StatText.EffectGain(stat, effectNext.GetStat(v), level));
            }
        }
        // An effect with nothing to show (only a status, no values) leaves no empty block behind.
        effectPanel?.SetActive(statEffectBoxUIs.Any(b => b.GameObject.ActiveSelf));
    }

    private void ShowSummons(StatBoxUI box, int cardId, Skill skill)
    {
        box.Show(skill.unitNumbber.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        var game = GameManager.instance;
        if (box.icon.Count > 0 && skill.unitIds.Length > 0)
        {
            foreach (var picture in box.icon)
            {
                picture.GameObject.SetActive(false);
            }
            // Stops at the shorter list: three units with two icons draw the first two.
            for (var i = 0; i < skill.unitIds.Length && i < box.icon.Count; i++)
            {
                box.icon[i].GameObject.SetActive(true);
                box.icon[i].Sprite = CollectionLook.CardIcon(game?.GetCardId(skill.unitIds[i]) ?? 0);
            }
        }
        if (box.spawnCardInfo is not null && skill.unitIds.Length > 0 && game is not null)
        {
            // The button leads to the first summoned unit's card, even when several are drawn.
            var summon = game.GetCardId(skill.unitIds[0]);
            // Clearing first keeps a repeated Load from stacking handlers, which would open the
            // popup several times per click.
            box.spawnCardInfo.OnClick.RemoveAllListeners();
            box.spawnCardInfo.OnClick.AddListener(() => OnSummonCardInfo(cardId, summon));
        }
    }

    public void SetHint(GameObject target, EffectType type) => StatText.SetHint(target, type);

    public void OnSummonCardInfo(int cardId, int summonId)
    {
        CollectionLook.Sound("Item_Click");
        CardInfoPanel.Open(cardId, summonId);
    }
}
