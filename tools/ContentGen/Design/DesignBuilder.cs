/*
 * Builds the card, unit and skill rows of the game's design data in memory. BuildCards drives the
 * work: it decides which roster entry or special design sits at each card id, has RosterCard or
 * SpecialCard make the card, its unit and its skills, and then hands out unit and skill ids. The
 * row makers are static or stateless and leave ids unset, because only BuildCards knows the final
 * positions. The results stay in the builder's arrays, list and name lookup, so BuildCards has to
 * run once before Cards, Units or CardId give useful answers; a second run would append the skills
 * again.
 */
using static BattleKit.Content.Design.Blocks;
using S = BattleKit.StatValueType;

namespace BattleKit.Content.Design;

/// <summary>
/// Builds every design table. Row ids are positions that the game's rules name in code, so the rows below are
/// pinned to the ids those rules expect; each pinned row says so where it is made.
/// </summary>
internal sealed partial class DesignBuilder
{
    // Card ids the rules name:
    //   0, 1, 2, 3, 71 — the new player's starting cards (one copy each, all in the first deck).
    //   23, 38, 44, 69 — the four bosses of the boss mode (start levels 0, 1, 2, 3).
    //   152 — the default main building, whose level follows the player level; its secondary building is 153.
    //   165 — the card a retired card 177 turns into when an old save is repaired.
    //   177 — the retired card: kept unavailable so old saves still find its row.
    public static readonly int[] StartingCards = [0, 1, 2, 3, 71];
    public static readonly int[] BossCards = [23, 38, 44, 69];
    public const int MainBuildingCard = 152;
    public const int SecondaryBuildingCard = 153;
    public const int ReplacementCard = 165;
    public const int RetiredCard = 177;

    // Unit and skill ids the rules name: unit 49 (the main building) and unit 75 (its secondary building) take
    // the player's level when placed; the upgrade preview reads unit 49's Health and skill 62's Damage.
    public const int MainBuildingUnit = 49;
    public const int SecondaryBuildingUnit = 75;
    public const int MainBuildingSkill = 62;

    /// <summary>
    /// The roster must fill this size exactly. Thirteen ids are special (four bosses, 152 to 159
    /// and the retired card), which leaves 168 for roster entries; BuildCards fails if the roster
    /// has more or fewer. Adding a race or role therefore means changing this number too.
    /// </summary>
    public const int CardCount = 181;

    /// <summary>
    /// Indexed by card id. Slots are null until BuildCards fills them.
    /// </summary>
    private readonly Card[] _cards = new Card[CardCount];
    /// <summary>
    /// Indexed by unit id, which differs from the card id for many rows. It has the same length as
    /// the cards because each card brings exactly one unit.
    /// </summary>
    private readonly Unit[] _units = new Unit[CardCount];
    /// <summary>
    /// Position equals skill id, which BuildCards guarantees by refusing to add a list with a gap.
    /// </summary>
    private readonly List<Skill> _skills = [];
    /// <summary>
    /// Maps a unit's first-language name to its card id. Comparison is ordinal, so case and spacing
    /// must match exactly.
    /// </summary>
    private readonly Dictionary<string, int> _cardByName = new(StringComparer.Ordinal);

    /// <summary>The card id of a roster unit, e.g. "Elf Archer".</summary>
    public int CardId(string name) => _cardByName[name];

    /// <summary>
    /// Exposes the builder's own array, so a later change to a row is visible to whoever holds this
    /// list.
    /// </summary>
    public IReadOnlyList<Card> Cards => _cards;

    public IReadOnlyList<Unit> Units => _units;

    /// <summary>
    /// Runs in a fixed order: choose the design for each card id, make the rows and unit ids, link
    /// secondary buildings, number the skills, then point spawners at their unit. The later steps
    /// read ids that the earlier ones assign, so they cannot be moved up.
    /// </summary>
    private void BuildCards()
    {
        // These entries take fixed ids and must not overlap the special set, since the pinned
        // lookup is tried first and would hide a special design at the same id.
        var pinned = new Dictionary<int, RosterEntry>
        {
            [0] = Roster.Get("Human", "Soldier"),
            [1] = Roster.Get("Human", "Archer"),
            [2] = Roster.Get("Dwarf", "Soldier"),
            [3] = Roster.Get("Elf", "Archer"),
            [71] = Roster.Get("Valkyrie", "Soldier"),
            [ReplacementCard] = Roster.Get("Human", "Raider"),
        };
        // Ids whose rows come from SpecialCard instead of the roster. An id added here also needs
        // a case there, or the build throws.
        var special = new HashSet<int>(BossCards) { RetiredCard };
        // Covers the four building pairs: 152 with 153, 154 with 155, 156 with 157 and 158 with
        // 159.
        for (var id = MainBuildingCard; id <= 159; id++)
        {
            special.Add(id);
        }
        // Takes the remaining roster entries in roster order, so reordering the roster moves card
        // ids. Contains works by equality, so Roster.Get and Roster.All must yield equal entries;
        // otherwise pinned units would be queued a second time and the leftover check below would
        // throw.
        var rest = new Queue<RosterEntry>(Roster.All().Where(e => !pinned.Values.Contains(e)));
        // Holds a RosterEntry for a roster card or a boxed id for a special one. The boxed number
        // only marks the case, as the later switch tests just for RosterEntry and passes its own
        // id on.
        var specs = new object[CardCount];
        for (var id = 0; id < CardCount; id++)
        {
            // Dequeue throws when the roster runs out early, so a roster that is too small stops
            // here and one that is too large stops at the check after the loop.
            specs[id] = pinned.TryGetValue(id, out var entry) ? entry
                : special.Contains(id) ? id
                : rest.Dequeue();
        }
        if (rest.Count != 0)
        {
            throw new InvalidOperationException($"{rest.Count} roster units have no card id left");
        }

        // Unit positions follow card order, skipping the two building units the rules pin.
        var nextUnit = 0;
        // Returns the next free unit id and steps over 49 and 75. Card 48 gets unit 48, card 49
        // gets 50, card 74 gets 76 and card 151 gets 153. Cards 152 and 153 take the two skipped
        // ids, so from card 154 onward both ids are equal again.
        int NextUnit()
        {
            while (nextUnit is MainBuildingUnit or SecondaryBuildingUnit)
            {
                nextUnit++;
            }
            return nextUnit++;
        }
        // Skills wait here with their unit id because numbering starts only after all units exist.
        var pendingSkills = new List<(int Unit, Skill Skill)>();
        for (var id = 0; id < CardCount; id++)
        {
            var unitId = id switch
            {
                MainBuildingCard => MainBuildingUnit,
                SecondaryBuildingCard => SecondaryBuildingUnit,
                _ => NextUnit(),
            };
            var (card, unit, unitSkills) = specs[id] switch
            {
                RosterEntry e => RosterCard(e),
                _ => SpecialCard(id),
            };
            // The row makers do not know their position, so the card's own id and its link to the
            // unit are written here.
            card.iD = id;
            card.unitId = unitId;
            _cards[id] = card;
            _units[unitId] = unit;
            // The indexer overwrites, so if two units shared a name the later card would win
            // silently. Names need to stay unique for CardId to be reliable.
            _cardByName[unit.languageItem[0].Name] = id;
            pendingSkills.AddRange(unitSkills.Select(s => (unitId, s)));
        }

        // Secondary buildings: each main building brings its own into the tower deck.
        _cards[MainBuildingCard].secondaryBuildingCardId = SecondaryBuildingCard;
        // The literal ids repeat the pairs that SpecialCard defines, so a building moved to
        // another id must be changed in both places.
        _cards[154].secondaryBuildingCardId = 155;
        _cards[156].secondaryBuildingCardId = 157;
        _cards[158].secondaryBuildingCardId = 159;

        // Skill ids in unit order, with the main building's attack pinned to 62.
        var skillRows = new Skill?[pendingSkills.Count];
        var nextSkill = 0;
        foreach (var (unitId, skill) in pendingSkills)
        {
            int id;
            // Only the main building's first skill is pinned; the empty skill list is what
            // identifies it as the first. A second skill on that unit would take the next ordinary
            // id.
            if (unitId == MainBuildingUnit && _units[unitId].skills.Length == 0)
            {
                id = MainBuildingSkill;
            }
            else
            {
                // Leaves slot 62 empty for the main building, which comes much later in the card
                // order. Skill ids run 60, 61, 63, 64, and the hole is filled when card 152 is
                // reached.
                if (nextSkill == MainBuildingSkill)
                {
                    nextSkill++;
                }
                id = nextSkill++;
            }
            // Needed only if there were too few skills to reach id 62. The array would then grow
            // with gaps, and the null check after the loop would report them.
            if (id >= skillRows.Length)
            {
                Array.Resize(ref skillRows, id + 1);
            }
            skill.iD = id;
            skillRows[id] = skill;
            // Appends in the order the skills were made, so a unit's attack comes before its
            // special skill.
            _units[unitId].skills = [.. _units[unitId].skills, id];
        }
        // Rejects any gap, since a missing row would shift the position of the skills after it
        // away from their ids.
        _skills.AddRange(skillRows.Select((s, i) => s ?? throw new InvalidOperationException($"skill {i} was never made")));

        // Spawners raise copies of their race's soldiers.
        var undeadSoldier = _cards[CardId("Undead Soldier")].unitId;
        foreach (var skill in _skills.Where(s => s.spawnUnit))
        {
            skill.unitIds = [undeadSoldier];
            skill.unitId = undeadSoldier;
        }
    }

    /// <summary>
    /// Combines a role's base numbers with its race's adjustments. The adjusted damage and range go
    /// into both the unit's stats and its attack skill, so the two rows agree.
    /// </summary>
    private (Card, Unit, List<Skill>) RosterCard(RosterEntry e)
    {
        var role = e.Role;
        var race = e.Race;
        var card = new Card
        {
            languageItem = Text(e.Name, e.NameVi, CardBlurb(e), CardBlurbVi(e)),
            isAvailable = true,
            isWiki = true,
            priceType = PriceType.Coin,
            cardRaceType = race.CardRace,
            buyPrice = Price(role.Rarity),
            prefabName = e.Name,
            rareType = role.Rarity,
            unitNumber = role.Count,
            cardType = CardType.Unit,
            mana = role.Mana,
            row = role.Count >= 3 ? 3 : 0,
            x = 1.4f,
            y = 1.4f,
        };
        // Health, damage and speed are multiplied by the race factor. A role with 100 health
        // becomes 110 for an orc, and its growth per level is a rounded tenth of that, 11.
        var health = role.Health * RaceFactor(race.CardRace, S.Health);
        var damage = role.Damage * RaceFactor(race.CardRace, S.Damage);
        var speed = role.Speed * RaceFactor(race.CardRace, S.Speed);
        // The pattern groups as (Elf or Naga) and then the range test, so both races gain 0.5 only
        // on roles that reach past 2. A range of 5 becomes 5.5, while 1.5 stays as it is.
        var range = role.Range + (race.CardRace is CardRaceType.Elf or CardRaceType.Naga && role.Range > 2 ? 0.5f : 0);
        var armor = role.Armor + (race.CardRace is CardRaceType.Dwarf or CardRaceType.Pandon ? 2 : 0);
        // Dragon melee roles above Common rarity fly instead; common dragons and those with
        // another movement type keep the role's own.
        var movement = race.CardRace == CardRaceType.Dragon && role.Movement == UnitMovementType.Melee && role.Rarity != RareType.Common
            ? UnitMovementType.Fly
            : role.Movement;
        // Sight is range plus 2 but at least 6: range 5 sees 7, range 1.5 sees 6. Armor grows by
        // level only if the unit starts with some. The Immortal test comes before the Undead one,
        // so an immortal undead is listed as ignoring stun and freeze, not poison.
        var unit = new Unit
        {
            languageItem = Text(e.Name, e.NameVi, CardBlurb(e), CardBlurbVi(e)),
            isAvailable = true,
            unitRaceType = race.Side,
            unitMovementType = movement,
            stats = Battle(
                (S.Health, health), (S.Speed, speed), (S.Armor, armor), (S.Range, range),
                (S.SkillCoolDown, role.CoolDown), (S.CritChance, 5), (S.Crit, 1.5f), (S.Damage, damage),
                (S.Sight, Math.Max(range + 2, 6))),
            levelStats = Battle((S.Health, MathF.Round(health * 0.1f)), (S.Damage, MathF.Round(damage * 0.1f, 1)), (S.Armor, armor > 0 ? 0.2f : 0)),
            gameStatList = Economy((StatGameType.Mana, role.Mana)),
            ignoreEffects = role.Rarity == RareType.Immortal ? [EffectType.Stun, EffectType.Freeze] : race.CardRace == CardRaceType.Undead ? [EffectType.Poison] : [],
            isTargetBuilding = role.En == "Catapult",
            isTurn = role.Movement != UnitMovementType.Spell,
            isAutoDestroy = role.Movement == UnitMovementType.Spell,
            dps = role.Movement == UnitMovementType.Spell ? 1 : 10,
        };
        var unitSkills = new List<Skill> { AttackSkill(e, damage, range, role.CoolDown) };
        var special = SpecialSkill(e, damage);
        if (special is not null)
        {
            unitSkills.Add(special);
        }
        return (card, unit, unitSkills);
    }

    /// <summary>
    /// Returns the multiplier for one race and stat. Pairs not listed give 1, so a new race uses
    /// plain role numbers until it gets rows here. Range and armor bonuses are added in RosterCard
    /// and do not pass through this table.
    /// </summary>
    private static float RaceFactor(CardRaceType race, S stat) => (race, stat) switch
    {
        // Elves are quick and frail, the naga heavy and slow to strike: no two peoples field the same numbers.
        (CardRaceType.Elf, S.Health) => 0.95f,
        (CardRaceType.Elf, S.Speed) => 1.05f,
        (CardRaceType.Naga, S.Health) => 1.05f,
        (CardRaceType.Naga, S.Damage) => 0.95f,
        (CardRaceType.Dwarf, S.Health) => 1.05f,
        (CardRaceType.Dwarf, S.Speed) => 0.9f,
        (CardRaceType.Valkyrie, S.Speed) => 1.1f,
        (CardRaceType.Orc, S.Health) => 1.1f,
        (CardRaceType.Undead, S.Health) => 0.9f,
        (CardRaceType.Undead, S.Damage) => 1.05f,
        (CardRaceType.Demon, S.Damage) => 1.1f,
        (CardRaceType.Troll, S.Health) => 1.15f,
        (CardRaceType.Troll, S.Speed) => 0.9f,
        (CardRaceType.Taurent, S.Health) => 1.2f,
        (CardRaceType.Ogre, S.Health) => 1.25f,
        (CardRaceType.Ogre, S.Speed) => 0.85f,
        (CardRaceType.Goblin, S.Health) => 0.85f,
        (CardRaceType.Goblin, S.Speed) => 1.15f,
        (CardRaceType.Dragon, S.Damage) => 1.1f,
        _ => 1f,
    };

    /// <summary>
    /// Any rarity without its own line, Immortal included, costs 40000.
    /// </summary>
    private static int Price(RareType rarity) => rarity switch
    {
        RareType.Common => 100,
        RareType.Rare => 500,
        RareType.Epic => 2000,
        RareType.Legend => 10000,
        _ => 40000,
    };

    /// <summary>
    /// Selected by the role's English name, as in CardBlurbVi, AttackSkill and SpecialSkill.
    /// Renaming a role breaks those matches without a compile error, and a role not listed here
    /// falls through to the giant's text.
    /// </summary>
    private static string CardBlurb(RosterEntry e) => e.Role.En switch
    {
        "Soldier" => $"A squad of {e.Race.En.ToLowerInvariant()} soldiers that hold the line.",
        "Archer" => $"{e.Race.En} archers that shoot at air and ground from afar.",
        "Raider" => "A fast rider that charges into the enemy ranks.",
        "Guardian" => "A heavily armoured guard that soaks up damage.",
        "Mage" => "Hurls spells that hit every enemy in a small area.",
        "Healer" => "Keeps nearby allies alive by healing them.",
        "Flyer" => "Flies over the battlefield and strikes from above.",
        "Catapult" => "Slow siege engine that only attacks buildings.",
        "Shaman" => "Weakens enemies with an old and cruel magic.",
        "Hero" => "A champion whose presence makes every ally fight harder.",
        "Storm" => "A spell that strikes an area of the field at once.",
        _ => "A giant of legend that stuns whatever it hits.",
    };

    private static string CardBlurbVi(RosterEntry e) => e.Role.En switch
    {
        "Soldier" => "Một toán lính giữ vững trận tuyến.",
        "Archer" => "Cung thủ bắn cả mục tiêu trên không và mặt đất từ xa.",
        "Raider" => "Kỵ sĩ nhanh nhẹn xông vào hàng ngũ địch.",
        "Guardian" => "Hộ vệ giáp dày chịu đòn cho đồng đội.",
        "Mage" => "Tung phép trúng mọi kẻ địch trong một vùng nhỏ.",
        "Healer" => "Hồi máu cho đồng đội ở gần.",
        "Flyer" => "Bay trên chiến trường và tấn công từ trên cao.",
        "Catapult" => "Cỗ máy công thành chậm chạp, chỉ đánh công trình.",
        "Shaman" => "Làm suy yếu kẻ địch bằng ma thuật cổ xưa.",
        "Hero" => "Nhà vô địch khiến đồng đội chiến đấu mạnh hơn.",
        "Storm" => "Phép đánh vào cả một vùng chiến trường.",
        _ => "Người khổng lồ huyền thoại làm choáng mọi thứ nó đánh trúng.",
    };

    /// <summary>
    /// Gives a skill its text and icon path only. Callers set the combat fields, and BuildCards
    /// sets the id.
    /// </summary>
    private static Skill NewSkill(string en, string vi, string iconFile) => new()
    {
        languageItem = Text(en, vi),
        iconUrl = "skills/" + iconFile + ".png",
        isAvailable = true,
    };

    /// <summary>
    /// Turns a display name into an icon file name: "Soldier attack" becomes "soldier_attack".
    /// Apostrophes are dropped.
    /// </summary>
    private static string FileName(string name) => name.ToLowerInvariant().Replace(' ', '_').Replace("'", "", StringComparison.Ordinal);

    /// <summary>
    /// Makes the basic attack of a roster unit. The damage and range passed in already include the
    /// race adjustments, so an elf's or naga's bonus range counts when deciding whether the attack
    /// is ranged.
    /// </summary>
    private static Skill AttackSkill(RosterEntry e, float damage, float range, float coolDown)
    {
        var role = e.Role;
        var ranged = range > 2;
        // The icon name uses only the role, so all races share one attack icon per role.
        var skill = NewSkill(e.Name + " Attack", "Đòn đánh " + e.NameVi, FileName(e.Role.En + " attack"));
        skill.skillActiveType = SkillActiveType.Active;
        skill.skillAttackType = ranged ? SkillAttackType.Ranger : SkillAttackType.Melee;
        skill.skillTargetType = ranged || role.Movement == UnitMovementType.Fly ? SkillTargetType.All : SkillTargetType.Ground;
        skill.unitAllianceType = UnitAllianceType.Enemy;
        skill.skilDamageType = role.En is "Mage" or "Catapult" or "Storm" ? SkillDamageType.AOE : SkillDamageType.Single;
        // Reads the damage type set just above. This must happen before the Storm branch changes
        // it to Zone, or a storm would get an area range of 0 instead of 2.5.
        skill.stats = Battle((S.Damage, damage), (S.Range, range), (S.SkillCoolDown, coolDown),
            (S.AOERange, skill.skilDamageType == SkillDamageType.AOE ? 2.5f : 0));
        skill.levelStats = Battle((S.Damage, MathF.Round(damage * 0.1f, 1)));
        skill.skillAnimation = "Attack";
        skill.skillAttackTime = ranged ? 0.6f : 0.5f;
        if (role.En == "Titan")
        {
            skill.castEffect = true;
            skill.effectType = EffectType.Stun;
            skill.effects = Battle((S.EffectDurations, 1.0f));
        }
        if (role.En == "Storm")
        {
            // A storm strikes enemies, so a people whose touch heals blinds with it instead.
            var touch = e.Race.Touch == EffectType.Heal ? EffectType.Blind : e.Race.Touch;
            skill.skilDamageType = SkillDamageType.Zone;
            skill.castEffect = true;
            skill.effectType = touch;
            // The touch effect gets a tenth of the hit: 100 damage gives strength 10, which for
            // Poison or Burn means minus 10 health per second.
            skill.effects = TouchEffect(touch, damage * 0.1f);
            skill.levelEffects = Battle((S.EffectDurations, 0.1f));
            skill.skillAnimation = "Cast";
        }
        return skill;
    }

    /// <summary>
    /// Returns the second skill of a Healer, Shaman or Hero and null for other roles, in which case
    /// the unit keeps only its attack. Damage matters only to the Shaman; healing and the war cry
    /// use fixed numbers.
    /// </summary>
    private static Skill? SpecialSkill(RosterEntry e, float damage)
    {
        switch (e.Role.En)
        {
            case "Healer":
                {
                    var skill = NewSkill(e.Race.En + " Mending", "Chữa lành " + e.Race.Vi, "mending");
                    skill.unitAllianceType = UnitAllianceType.Alliance;
                    skill.skillTargetType = SkillTargetType.All;
                    skill.skilDamageType = SkillDamageType.AOE;
                    skill.castEffect = true;
                    skill.effectType = EffectType.Heal;
                    skill.stats = Battle((S.Range, 5), (S.SkillCoolDown, 3), (S.AOERange, 3));
                    skill.effects = Battle((S.Health, 45), (S.EffectDurations, 0.5f));
                    skill.levelEffects = Battle((S.Health, 5));
                    skill.skillAnimation = "Cast";
                    return skill;
                }
            case "Shaman":
                {
                    // Heal and Stun are swapped for Cursed before the name is used, so both the
                    // effect and the icon file follow the replacement. A race with a Heal touch
                    // shows "hex_cursed".
                    var touch = e.Race.Touch is EffectType.Heal or EffectType.Stun ? EffectType.Cursed : e.Race.Touch;
                    var skill = NewSkill(e.Race.En + " Hex", "Bùa " + e.Race.Vi, "hex_" + touch.ToString().ToLowerInvariant());
                    skill.unitAllianceType = UnitAllianceType.Enemy;
                    skill.skilDamageType = SkillDamageType.AOE;
                    skill.castEffect = true;
                    skill.effectType = touch;
                    skill.stats = Battle((S.Range, 5), (S.SkillCoolDown, 6), (S.AOERange, 2.5f));
                    skill.effects = TouchEffect(touch, damage * 0.15f);
                    skill.levelEffects = Battle((S.EffectDurations, 0.1f));
                    skill.skillAnimation = "Cast";
                    if (e.Race.CardRace == CardRaceType.Undead)
                    {
                        // Raises two undead soldiers beside the caster each cast.
                        skill.spawnUnit = true;
                        // The unit to raise is left open here and filled in at the end of
                        // BuildCards.
                        skill.spawnUnitType = SpawnUnitType.Alliance;
                        skill.spawnUnitDelay = true;
                        skill.unitNumbber = 2;
                    }
                    return skill;
                }
            case "Hero":
                {
                    var skill = NewSkill(e.Race.En + " War Cry", "Tiếng hô " + e.Race.Vi, "war_cry");
                    skill.skillActiveType = SkillActiveType.Passive;
                    skill.unitAllianceType = UnitAllianceType.Alliance;
                    skill.includeSelf = true;
                    skill.effectType = EffectType.Buff;
                    skill.stats = Battle((S.Range, 4), (S.AOERange, 4));
                    skill.effects = Factors((S.Damage, 1.1f));
                    skill.skillAnimation = "Skill";
                    return skill;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Builds the effect block for a race's touch. Strength is used only by Poison and Burn, where
    /// it is negated so that health falls: strength 3 gives minus 3 per second with a duration of
    /// 3. An effect without its own line, such as Stun, gets just a duration of 1.
    /// </summary>
    private static BattleStat TouchEffect(EffectType touch, float strength) => touch switch
    {
        EffectType.Poison or EffectType.Burn => Battle((S.EffectDurations, 3)).With(S.Health, StatValueModifier.PerSecond, -MathF.Round(strength, 1)),
        EffectType.Freeze => Factors((S.Speed, 0.5f)).With(S.EffectDurations, StatValueModifier.Normal, 2),
        EffectType.Cursed or EffectType.Black => Battle((S.Armor, -3), (S.EffectDurations, 3)),
        EffectType.Blind => Factors((S.CritChance, 0)).With(S.EffectDurations, StatValueModifier.Normal, 2),
        _ => Battle((S.EffectDurations, 1)),
    };

    /// <summary>
    /// Must cover each id in BuildCards' special set; an id without a case throws and stops the
    /// build. The boss ids are written out here as well as in BossCards, so the two need to change
    /// together.
    /// </summary>
    private (Card, Unit, List<Skill>) SpecialCard(int id)
    {
        return id switch
        {
            23 => Boss("Stone Colossus", "Người Đá Khổng Lồ", CardRaceType.Ogre, UnitRaceType.None, UnitMovementType.Melee, 6000, 210, 2.0f),
            38 => Boss("Bone Dragon", "Rồng Xương", CardRaceType.Undead, UnitRaceType.Orc, UnitMovementType.Fly, 5200, 240, 4.0f),
            44 => Boss("Demon Lord", "Chúa Quỷ", CardRaceType.Demon, UnitRaceType.Orc, UnitMovementType.Melee, 7000, 260, 2.2f),
            69 => Boss("Naga Queen", "Nữ Hoàng Naga", CardRaceType.Naga, UnitRaceType.None, UnitMovementType.Magic, 6400, 230, 5.5f),
            MainBuildingCard => Building("Castle", "Lâu Đài", CardType.MainBuilding, UnitRaceType.Alliance, CardRaceType.Human, 3000, 60, 9),
            SecondaryBuildingCard => Building("Watchtower", "Tháp Canh", CardType.SecondaryBuilding, UnitRaceType.Alliance, CardRaceType.Human, 1200, 35, 8),
            154 => Building("Elven Spire", "Tháp Tiên", CardType.MainBuilding, UnitRaceType.Alliance, CardRaceType.Elf, 2700, 70, 10),
            155 => Building("Elven Lantern", "Đèn Tiên", CardType.SecondaryBuilding, UnitRaceType.Alliance, CardRaceType.Elf, 1000, 40, 9),
            156 => Building("Dwarf Hall", "Sảnh Người Lùn", CardType.MainBuilding, UnitRaceType.Alliance, CardRaceType.Dwarf, 3500, 55, 8),
            157 => Building("Dwarf Cannon", "Pháo Người Lùn", CardType.SecondaryBuilding, UnitRaceType.Alliance, CardRaceType.Dwarf, 1300, 50, 8),
            158 => Building("Orc Fortress", "Pháo Đài Orc", CardType.MainBuilding, UnitRaceType.Orc, CardRaceType.Orc, 3200, 65, 9),
            159 => Building("Orc Totem", "Cột Tổ Orc", CardType.SecondaryBuilding, UnitRaceType.Orc, CardRaceType.Orc, 1200, 38, 8),
            RetiredCard => Retired(),
            _ => throw new InvalidOperationException($"card {id} has no design"),
        };
    }

    /// <summary>
    /// Derives a boss's growth and second skill from its base numbers. With 6000 health and 210
    /// damage it gains 720 health and 21 damage per level, and its rage hits for 315, growing by
    /// 31.5.
    /// </summary>
    private static (Card, Unit, List<Skill>) Boss(string en, string vi, CardRaceType race, UnitRaceType side, UnitMovementType movement, float health, float damage, float range)
    {
        var card = new Card
        {
            languageItem = Text(en, vi, "A boss of legend. It grows stronger each time it falls.", "Trùm huyền thoại, mạnh lên sau mỗi lần bị hạ."),
            cardRaceType = race,
            rareType = RareType.Legend,
            priceType = PriceType.Diamond,
            buyPrice = 0,
            prefabName = en,
            mana = 10,
            unitNumber = 1,
            row = 0,
            x = 1.4f,
            y = 1.4f,
        };
        // Sight is range plus 3 but at least 7, so a range of 2 sees 7 and a range of 5.5 sees
        // 8.5.
        var unit = new Unit
        {
            languageItem = Text(en, vi),
            unitRaceType = side,
            unitMovementType = movement,
            stats = Battle((S.Health, health), (S.Speed, 1.2f), (S.Armor, 12), (S.Range, range), (S.SkillCoolDown, 1.8f),
                (S.CritChance, 10), (S.Crit, 2), (S.Damage, damage), (S.AOERange, 2), (S.Sight, Math.Max(range + 3, 7))),
            levelStats = Battle((S.Health, health * 0.12f), (S.Damage, damage * 0.1f), (S.Armor, 0.5f)),
            ignoreEffects = [EffectType.Stun, EffectType.Freeze, EffectType.Blind],
        };
        var attack = NewSkill(en + " Smash", "Đòn " + vi, "boss_smash");
        attack.skilDamageType = SkillDamageType.AOE;
        attack.skillAttackType = range > 2 ? SkillAttackType.Ranger : SkillAttackType.Melee;
        attack.skillTargetType = SkillTargetType.All;
        attack.stats = Battle((S.Damage, damage), (S.Range, range), (S.SkillCoolDown, 1.8f), (S.AOERange, 2));
        attack.levelStats = Battle((S.Damage, damage * 0.1f));
        attack.skillAnimation = "Attack";
        var rage = NewSkill(en + " Rage", "Cơn thịnh nộ " + vi, "boss_rage");
        rage.skillActiveType = SkillActiveType.Auto;
        rage.unitAllianceType = UnitAllianceType.Enemy;
        rage.skilDamageType = SkillDamageType.Zone;
        rage.castEffect = true;
        rage.effectType = EffectType.Stun;
        rage.stats = Battle((S.Damage, damage * 1.5f), (S.Range, 4), (S.SkillCoolDown, 12), (S.AOERange, 4));
        rage.effects = Battle((S.EffectDurations, 1.5f));
        rage.levelStats = Battle((S.Damage, damage * 0.15f));
        rage.skillAnimation = "Skill";
        rage.isResetSkillTime = true;
        return (card, unit, [attack, rage]);
    }

    /// <summary>
    /// Makes both kinds of building. Any type other than MainBuilding is treated as secondary,
    /// which changes the texts, the movement type and the armor, 6 against 3.
    /// </summary>
    private static (Card, Unit, List<Skill>) Building(string en, string vi, CardType type, UnitRaceType side, CardRaceType race, float health, float damage, float range)
    {
        var main = type == CardType.MainBuilding;
        var card = new Card
        {
            languageItem = Text(en, vi, main ? "The heart of your base. Lose it and the battle is lost." : "Guards the approach to the main building.",
                main ? "Trái tim căn cứ. Mất nó là thua trận." : "Canh giữ lối vào thành chính."),
            isWiki = false,
            cardRaceType = race,
            rareType = RareType.Common,
            priceType = PriceType.Coin,
            prefabName = en,
            cardType = type,
            mana = 0,
            unitNumber = 1,
            row = 0,
        };
        // No speed is set, since buildings stand still. A 3000 health, 60 damage, range 9 castle
        // gains 300 health and 6 damage per level and sees 10.
        var unit = new Unit
        {
            languageItem = Text(en, vi),
            unitRaceType = side,
            unitMovementType = main ? UnitMovementType.MainBuilding : UnitMovementType.Bulding,
            stats = Battle((S.Health, health), (S.Armor, main ? 6 : 3), (S.Range, range), (S.SkillCoolDown, 1.0f), (S.Damage, damage), (S.Sight, range + 1)),
            levelStats = Battle((S.Health, health * 0.1f), (S.Damage, damage * 0.1f)),
            isTurn = false,
            ignoreEffects = [EffectType.Stun, EffectType.Freeze, EffectType.Poison, EffectType.Blind],
        };
        var shot = NewSkill(en + " Arrows", "Tên " + vi, "tower_arrows");
        shot.skillAttackType = SkillAttackType.Ranger;
        shot.skillTargetType = SkillTargetType.All;
        shot.stats = Battle((S.Damage, damage), (S.Range, range), (S.SkillCoolDown, 1.0f));
        shot.levelStats = Battle((S.Damage, MathF.Round(damage * 0.1f, 1)));
        shot.skillAnimation = "Attack";
        return (card, unit, [shot]);
    }

    /// <summary>
    /// Makes a complete card, unit and skill although both card and unit are unavailable, because
    /// the tables allow no empty slot and old saves still look the row up.
    /// </summary>
    private static (Card, Unit, List<Skill>) Retired()
    {
        var card = new Card
        {
            languageItem = Text("Militia", "Dân Quân", "No longer recruited.", "Không còn được tuyển."),
            isAvailable = false,
            isWiki = false,
            cardRaceType = CardRaceType.Human,
            prefabName = "Militia",
            mana = 2,
            unitNumber = 3,
        };
        var unit = new Unit
        {
            languageItem = Text("Militia", "Dân Quân"),
            isAvailable = false,
            unitRaceType = UnitRaceType.Alliance,
            stats = Battle((S.Health, 150), (S.Speed, 2), (S.Range, 1.5f), (S.SkillCoolDown, 1), (S.Damage, 15), (S.Sight, 6)),
            levelStats = Battle((S.Health, 15), (S.Damage, 1.5f)),
        };
        // Reuses the icon name that AttackSkill produces for the Soldier role.
        var hit = NewSkill("Militia Attack", "Đòn đánh Dân Quân", "soldier_attack");
        hit.skillTargetType = SkillTargetType.Ground;
        hit.stats = Battle((S.Damage, 15), (S.Range, 1.5f), (S.SkillCoolDown, 1));
        hit.skillAnimation = "Attack";
        return (card, unit, [hit]);
    }
}

internal static class BattleStatExtensions
{
    /// <summary>
    /// Sets one stat's modifier and value, then returns the same block so calls can be chained.
    /// Nothing is written back, so the edit reaches the block only because GetStat hands out the
    /// stored stat object itself.
    /// </summary>
    public static BattleStat With(this BattleStat block, StatValueType type, StatValueModifier modifier, float value)
    {
        var stat = block.GetStat(type);
        stat.statValueModifier = modifier;
        stat.value = value;
        return block;
    }
}
