/*
 * Holds the design tables to rules that a valid reference alone does not prove: which cards may be
 * granted, which rarities a chest can deliver, and which dialog texts carry markers. The tests
 * read one static builder, so they must not change its tables. Card, unit and arena ids are used
 * directly as positions in those tables. Most checks gather the offending rows first and then
 * assert that the list is empty, so a failure names the rows at fault.
 */
using BattleKit.Content.Design;
using Xunit;

namespace BattleKit.Tests.Content;

/// <summary>What the game rules need of the content beyond valid references.</summary>
public sealed class ContentRulesTests
{
    private static readonly DesignBuilder Design = new();

    /// <summary>
    /// A unit without a race passes only when its card is Immortal; an Alliance unit passes at any
    /// rarity. Availability is tested first, so an unavailable card fails whatever its unit is.
    /// </summary>
    private static bool Keepable(Card card) =>
        card.isAvailable
        && (Design.Units[card.unitId].unitRaceType == UnitRaceType.Alliance
            || (Design.Units[card.unitId].unitRaceType == UnitRaceType.None && card.rareType == RareType.Immortal));

    [Fact]
    public void Arena_pools_hold_only_cards_a_player_may_keep()
    {
        // The repair of a loaded save drops any other card, so a chest must never grant one.
        var strays = Design.Arenas.SelectMany(a => a.cardIds.Where(id => !Keepable(Design.Cards[id])).Select(id => $"arena {a.iD}: card {id}")).ToList();

        Assert.Empty(strays);
        // The starting cards are held to the first arena's pool, so a card taken out of that pool
        // must leave the starting set too.
        Assert.All(DesignBuilder.StartingCards, id => Assert.Contains(id, Design.Arenas[0].cardIds));
    }

    [Fact]
    public void A_chest_asks_only_for_rarities_its_arena_pool_can_give()
    {
        var faults = new List<string>();
        foreach (var chest in Design.Chests.Where(c => c.cardType == CardType.Unit))
        {
            foreach (var pack in chest.arenaPack)
            {
                var a = pack.arenaId;
                // Pools add up along the arenas: a pack for arena 2 may draw from arenas 0, 1 and
                // 2, hence Take(a + 1).
                var pool = Design.Arenas.Take(a + 1).SelectMany(x => x.cardIds).Select(id => Design.Cards[id].rareType).ToHashSet();
                // Epics in arena 0 are judged against arenas 0 and 1 together; from arena 1 on the
                // ordinary pool already includes both.
                var epicPool = a == 0 ? Design.Arenas.Take(2).SelectMany(x => x.cardIds).Select(id => Design.Cards[id].rareType).ToHashSet() : pool;
                void Need(int count, RareType rarity, HashSet<RareType> from)
                {
                    // A count of zero promises nothing, so that rarity may be missing from the
                    // pool. Faults are collected instead of asserted here, so one run lists them
                    // together.
                    if (count > 0 && !from.Contains(rarity))
                    {
                        faults.Add($"chest {chest.iD} in arena {a} asks for {count} {rarity}");
                    }
                }
                Need(pack.CommonNumber, RareType.Common, pool);
                Need(pack.rareNumber, RareType.Rare, pool);
                Need(pack.epicNumber, RareType.Epic, epicPool);
                Need(pack.legendNumber, RareType.Legend, pool);
                Need(pack.immortalNumber, RareType.Immortal, pool);
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void Pieces_forge_cards_a_player_may_keep()
    {
        var pieces = Design.Items.Where(i => i.itemType == ItemType.Piece && i.isAvailable).ToList();

        Assert.NotEmpty(pieces);
        Assert.All(pieces, piece => Assert.True(Keepable(Design.Cards[piece.outPutCardId]), piece.languageItem[0].Name));
    }

    [Theory]
    [InlineData(RareType.Common, ItemType.Token)]
    [InlineData(RareType.Immortal, ItemType.Token)]
    [InlineData(RareType.Immortal, ItemType.Piece)]
    [InlineData(RareType.Common, ItemType.Stone)]
    [InlineData(RareType.Rare, ItemType.Stone)]
    [InlineData(RareType.Epic, ItemType.Stone)]
    public void Every_item_the_generated_trophy_road_draws_has_a_candidate(RareType rarity, ItemType type)
    {
        // The draw skips unavailable rows and, for pieces, row 25; with no candidate the step would pay item -1.
        var candidates = Enumerable.Range(0, Design.Items.Count)
            .Where(i => Design.Items[i].isAvailable && Design.Items[i].rareType == rarity && Design.Items[i].itemType == type && !(type == ItemType.Piece && i == 25));

        Assert.NotEmpty(candidates);
    }

    /// <summary>
    /// The keys serve twice: as theory rows and as the set of ids that the last test exempts. A new
    /// text with a marker needs a row here, or that test reports it as a stray.
    /// </summary>
    public static TheoryData<int, string[]> Placeholders => new()
    {
        { 108, ["@@@"] }, { 338, ["@@@"] }, { 177, ["@@@"] }, { 178, ["@@@"] }, { 241, ["@@@"] }, { 242, ["@@@"] },
        { 435, ["@@@"] }, { 436, ["@@@"] }, { 229, ["@@@", "$$$", "###"] }, { 230, ["@@@"] }, { 231, ["@@@"] },
        { 232, ["@@@"] }, { 233, ["@@@"] }, { 234, ["@@@"] }, { 235, ["%%%"] }, { 236, ["@@@"] },
        { 607, ["@@@"] }, { 609, ["@@@"] }, { 610, ["@@@"] },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Texts_filled_in_by_the_game_keep_their_markers_in_every_language(int dialog, string[] markers)
    {
        var (en, vi) = DialogTexts.Texts[dialog];

        Assert.All(markers, m => Assert.Contains(m, en, StringComparison.Ordinal));
        Assert.All(markers, m => Assert.Contains(m, vi, StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_marker_texts_hold_a_marker_character()
    {
        // "@" alone is replaced too, so a stray one in any other text would be overwritten by a number.
        var markers = Placeholders.Select(row => (int)row[0]).ToHashSet();
        // Both languages are joined and searched for single characters, so even a text such as
        // "50%" counts as a stray unless its id is listed above.
        var strays = DialogTexts.Texts.Where(t => !markers.Contains(t.Key) && (t.Value.En + t.Value.Vi).IndexOfAny(['@', '$', '#', '%']) >= 0).Select(t => t.Key);

        Assert.Empty(strays);
    }
}
