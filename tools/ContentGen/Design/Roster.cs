/*
 * Crosses a table of races with a table of roles to give the unit cards of the game, 14 × 12 = 168
 * entries. Each entry only pairs a race with a role and works out its names and its collectable
 * flag from them when asked. Callers walk the whole cross product in table order or look up one
 * pair by its English words. Both tables are built once, when the class is initialised, and their
 * rows are shared by the entries.
 */
namespace BattleKit.Content.Design;

/// <summary>A people of the card world: its card race, its side and the words its units are named with.</summary>
internal sealed record Race(CardRaceType CardRace, UnitRaceType Side, string En, string Vi, uint Colour, EffectType Touch);

/// <summary>A fighting role that every race fields, with its rarity, cost and fighting style.</summary>
internal sealed record Role(
    string En,
    string Vi,
    RareType Rarity,
    UnitMovementType Movement,
    int Mana,
    int Count,
    float Health,
    float Damage,
    float Range,
    float Speed,
    float Armor,
    float CoolDown);

/// <summary>One unit card of the roster: a race in a role.</summary>
internal sealed record RosterEntry(Race Race, Role Role)
{
    /// <summary>
    /// Race word first, then role: "Elf Archer". Changing an En word also changes the key that
    /// Roster.Get matches.
    /// </summary>
    public string Name => Race.En + " " + Role.En;

    /// <summary>
    /// Vietnamese puts the role before the race, the reverse of Name: Elf Archer becomes "Cung Thủ
    /// Tiên".
    /// </summary>
    public string NameVi => Role.Vi + " " + Race.Vi;

    /// <summary>
    /// True for the 4 Alliance races in all 12 roles, and for the 5 unaligned races only as Titan,
    /// the one Immortal role: 48 + 5 = 53 cards. Orc-side units are never collectable, their Titans
    /// included.
    /// </summary>
    public bool Collectable => Race.Side == UnitRaceType.Alliance || (Race.Side == UnitRaceType.None && Role.Rarity == RareType.Immortal);
}

internal static class Roster
{
    // The player fields the first four peoples; the next five are the horde; the rest roam free.
    public static readonly Race[] Races =
    [
        new(CardRaceType.Human, UnitRaceType.Alliance, "Human", "Người", 0x3B6FD8, EffectType.Stun),
        new(CardRaceType.Elf, UnitRaceType.Alliance, "Elf", "Tiên", 0x3FA34D, EffectType.Heal),
        new(CardRaceType.Dwarf, UnitRaceType.Alliance, "Dwarf", "Người Lùn", 0xB5793A, EffectType.Stun),
        new(CardRaceType.Valkyrie, UnitRaceType.Alliance, "Valkyrie", "Valkyrie", 0xD9C24A, EffectType.Shock),
        new(CardRaceType.Orc, UnitRaceType.Orc, "Orc", "Orc", 0x5E8C2B, EffectType.Stun),
        new(CardRaceType.Undead, UnitRaceType.Orc, "Undead", "Xác Sống", 0x7D7F8C, EffectType.Poison),
        new(CardRaceType.Demon, UnitRaceType.Orc, "Demon", "Quỷ", 0xB0262B, EffectType.Burn),
        new(CardRaceType.Troll, UnitRaceType.Orc, "Troll", "Quỷ Khổng Lồ", 0x2E8C82, EffectType.Freeze),
        new(CardRaceType.Taurent, UnitRaceType.Orc, "Taurent", "Ngưu Nhân", 0x8A5A3C, EffectType.Stun),
        new(CardRaceType.Ogre, UnitRaceType.None, "Ogre", "Yêu Tinh", 0x9C6B9E, EffectType.Stun),
        new(CardRaceType.Goblin, UnitRaceType.None, "Goblin", "Tiểu Yêu", 0x89B33A, EffectType.Blind),
        new(CardRaceType.Dragon, UnitRaceType.None, "Dragon", "Rồng", 0xD96A1E, EffectType.Burn),
        new(CardRaceType.Pandon, UnitRaceType.None, "Pandon", "Gấu Trúc", 0x4A4A4A, EffectType.Stun),
        new(CardRaceType.Naga, UnitRaceType.None, "Naga", "Naga", 0x2A7FB8, EffectType.Shock),
    ];

    /// <summary>
    /// Row order matters: All() runs through the roles inside each race, so Elf Archer sits at 1 ×
    /// 12 + 1 = 13, and a role inserted mid-table shifts later entries. Arguments are positional,
    /// and Mana and Count are adjacent ints, so swapping them still compiles.
    /// </summary>
    public static readonly Role[] Roles =
    [
        new("Soldier", "Lính", RareType.Common, UnitMovementType.Melee, 3, 3, 220, 24, 1.5f, 2.0f, 2, 1.0f),
        new("Archer", "Cung Thủ", RareType.Common, UnitMovementType.Ranger, 3, 2, 140, 20, 6.0f, 2.0f, 0, 1.2f),
        new("Raider", "Kỵ Sĩ", RareType.Common, UnitMovementType.Melee, 4, 1, 420, 45, 1.5f, 3.2f, 3, 1.3f),
        new("Guardian", "Hộ Vệ", RareType.Rare, UnitMovementType.Melee, 5, 1, 900, 38, 1.5f, 1.4f, 8, 1.5f),
        new("Mage", "Pháp Sư", RareType.Rare, UnitMovementType.Magic, 5, 1, 260, 70, 5.5f, 1.8f, 0, 2.0f),
        new("Healer", "Thầy Thuốc", RareType.Rare, UnitMovementType.Magic, 4, 1, 240, 12, 5.0f, 1.8f, 0, 2.5f),
        new("Flyer", "Chiến Binh Bay", RareType.Epic, UnitMovementType.Fly, 5, 2, 300, 40, 3.0f, 2.6f, 1, 1.2f),
        new("Catapult", "Máy Bắn Đá", RareType.Epic, UnitMovementType.Ranger, 6, 1, 500, 120, 8.0f, 1.0f, 2, 3.0f),
        new("Shaman", "Pháp Sư Cổ", RareType.Epic, UnitMovementType.Magic, 6, 1, 380, 55, 5.0f, 1.8f, 1, 2.5f),
        new("Hero", "Anh Hùng", RareType.Legend, UnitMovementType.Melee, 7, 1, 1600, 110, 1.8f, 2.2f, 10, 1.2f),
        new("Storm", "Cơn Bão", RareType.Legend, UnitMovementType.Spell, 6, 1, 1, 260, 3.5f, 0.0f, 0, 0.5f),
        new("Titan", "Người Khổng Lồ", RareType.Immortal, UnitMovementType.Melee, 9, 1, 3200, 190, 2.0f, 1.6f, 14, 1.6f),
    ];

    /// <summary>Every race in every role: Alliance peoples first, so the early card ids are the player's.</summary>
    public static IEnumerable<RosterEntry> All() =>
        from race in Races
        from role in Roles
        select new RosterEntry(race, role);

    /// <summary>
    /// Matching is exact and case-sensitive on the En words. Single throws
    /// InvalidOperationException when a word matches no row or more than one, so En must stay
    /// unique within each table. The new entry equals the one from All(), since records compare by
    /// value.
    /// </summary>
    public static RosterEntry Get(string race, string role) =>
        new(Races.Single(r => r.En == race), Roles.Single(r => r.En == role));
}
