using System.Numerics;

namespace BattleKit;

/// <summary>
/// One drag of a hand tile onto the field: the card it makes, the clamp that keeps the card on the player's
/// half, and the release that pays for it or takes it back. The hand's tile holds the bounds.
/// </summary>
public sealed class DeployDrag
{
    /// <summary>More units than this on the player's side refuse a unit card during the fight.</summary>
    public const int MaxUnits = 200;

    public Vector2 boundY = new(-32, 20);
    public float minX = -80;
    public float maxX = -5;

    private DeployDrag(BattleManager battle, CardController card, int teamId, bool isSpell)
    {
        Battle = battle;
        Card = card;
        TeamId = teamId;
        IsSpell = isSpell;
    }

    public BattleManager Battle { get; }

    public CardController Card { get; }

    public int TeamId { get; }

    public bool IsSpell { get; }

    /// <summary>Whether a tile can start a drag now: draggable, affordable for its side, and the battle deploying or fighting.</summary>
    public static bool CanStart(BattleManager battle, bool isDragable, int teamId, float cardMana) =>
        isDragable && battle.gameState is GameState.Ready or GameState.Run && battle.GetTeam(teamId) is { } team && team.mana >= cardMana;

    /// <summary>Makes the card of the drag (level cut to 12) and shows the deployment limit for a unit card.</summary>
    public static DeployDrag Begin(BattleManager battle, int cardId, int teamId, int level, Vector2? boundY = null, float? minX = null)
    {
        var go = battle.Runtime.CreateObject("Card " + cardId);
        var card = go.AddComponent<CardController>();
        card.cardId = cardId;
        card.teamId = teamId;
        card.level = Math.Min(level, 12);
        // The width is read before the card knows its row: the defaults of a new card.
        var width = card.GetWidth();
        var isSpell = DataHolder.Unit(DataHolder.Card(cardId).unitId).unitMovementType == UnitMovementType.Spell;
        var drag = new DeployDrag(battle, card, teamId, isSpell);
        if (boundY is { } b)
        {
            drag.boundY = b;
        }
        if (minX is { } m)
        {
            drag.minX = m;
        }
        drag.maxX = (battle.levelEditor?.GetEnermyZone() ?? 0) - width * 0.5f;
        card.Load(false, null);
        if (!isSpell)
        {
            battle.OnLimitedZone(new Vector3(drag.maxX + 2, 0, 0));
        }
        return drag;
    }

    /// <summary>True when the pointer is off the field, over the hand.</summary>
    public bool OverHand(Vector2 pointer) => pointer.X < 0 && pointer.Y < boundY.X + Card.GetHeight() * 0.5f;

    /// <summary>Moves the card to the pointer's world position, clamped to where its side may deploy.</summary>
    public Vector3 Move(Vector2 pointer)
    {
        var half = Card.GetHeight() * 0.5f;
        var px = pointer.X;
        if (TeamId == 1)
        {
            if (!IsSpell)
            {
                px = Math.Min(px, maxX);
            }
            px = Math.Max(px, minX);
        }
        else if (TeamId == 2)
        {
            px = Math.Max(px, 0);
        }
        var py = Math.Min(Math.Max(pointer.Y, boundY.X + half), boundY.Y - half);
        var p = new Vector3(px, py, 10 * pointer.Y);
        Card.Transform.Position = p;
        return p;
    }

    /// <summary>
    /// Ends the drag: over the hand, or a unit card with more than 200 units on the side during the fight, the
    /// card is taken off and nothing is paid (false). Otherwise the side pays and the card is deployed (true).
    /// </summary>
    public bool Release(Vector2 pointer)
    {
        Battle.OffLimitedZone();
        var team = Battle.GetTeam(TeamId);
        var crowded = Battle.GetTeam(1) is { } own && own.units.Count > MaxUnits && !IsSpell && Battle.gameState == GameState.Run;
        if (OverHand(pointer) || crowded || team is null)
        {
            Card.UnLoad();
            return false;
        }
        team.mana -= Card.mana;
        Battle.manaUsed += Card.mana;
        if (Battle.rules.trophyType == 2 && Battle.arenaType is ArenaType.Trophy or ArenaType.ClanWar)
        {
            Battle.matches.AddDefenceCard(Battle.arenaType, Card.cardId, Card.level, Card.Transform.Position);
        }
        Card.EndDrag();
        return true;
    }
}
