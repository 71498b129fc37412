/*
 * Load ties the bar to a unit, sizes and colours it, and hides it until Show is called. Colour
 * takes the card's rarity from the battle's rules and also decides whether the unit is a boss,
 * which Load writes back to the unit. From then on LateUpdate stretches the progress sprite to the
 * unit's share of health.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The health bar over a unit: green for the player's side, red for the enemy, magenta and doubled for bosses.</summary>
public class UnitBloodBar : Component
{
    public static readonly Color Ally = new(0, 1, 0);
    public static readonly Color Enemy = new(1, 0, 0);
    public static readonly Color Boss = new(1, 0, 1);

    public UnitController? unit;
    public SpriteRenderer? progress;

    private GameObject? Container => progress?.Transform.Parent?.GameObject;

    public void Load(UnitController u)
    {
        unit = u;
        var scale = Colour(u, out var boss);
        Transform.LocalScale = Vector3.One * scale;
        u.isBoss = boss;
        Show(false);
    }

    /// <summary>
    /// Refreshes the colour only; the scale and the unit's isBoss stay as Load set them.
    /// </summary>
    public void Reload()
    {
        if (unit is not null)
        {
            Colour(unit, out _);
        }
    }

    // Sets the colour; returns the scale the bar takes at load.
    private float Colour(UnitController u, out bool boss)
    {
        boss = false;
        var battle = BattleManager.instance;
        var cardId = battle?.rules.GetCardId(u.unitId) ?? -1;
        var rare = cardId >= 0 && DataHolder.Cards() is { cards.Length: > 0 } ? DataHolder.Card(cardId).rareType : (RareType?)null;
        float scale = 1;
        Color colour;
        if (u.teamId >= 2)
        {
            colour = Enemy;
            // The pattern covers both rarities before the mode test applies, so neither counts as
            // a boss in a Trophy battle. Without a battle the card id is -1, the rarity null, and
            // no boss results.
            if (rare is RareType.Legend or RareType.Immortal && battle?.arenaType != ArenaType.Trophy)
            {
                colour = Boss;
                scale = 2;
                boss = true;
            }
        }
        else
        {
            colour = Ally;
            // An allied Immortal gets the doubled bar but stays green and is not flagged as a
            // boss.
            if (rare == RareType.Immortal)
            {
                scale = 2;
            }
        }
        if (progress is not null)
        {
            progress.Color = colour;
        }
        return scale;
    }

    public void Show(bool shown) => Container?.SetActive(shown);

    protected override void LateUpdate()
    {
        // A maximum of zero or less would make the division below meaningless.
        if (unit is null || progress is null || unit.maxHealth <= 0)
        {
            return;
        }
        // 50 health of 200 gives 0.25; healing beyond the maximum still draws a full bar.
        var fill = Math.Clamp(unit.Health / unit.maxHealth, 0f, 1f);
        var s = progress.Transform.LocalScale;
        if (s.X != fill)
        {
            progress.Transform.LocalScale = s with { X = fill };
        }
    }
}
