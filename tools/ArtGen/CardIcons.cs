namespace BattleKit.ArtGen;

/// <summary>
/// Which icons make each card's portrait and unit picture. A figure is "e:" a Fluent Emoji Flat picture in its own
/// colours or "g:" a Game Icons silhouette in the people's colour; the role adds its badge (a game icon on the
/// rarity's disc), the people its emblem.
/// </summary>
internal static class CardIcons
{
    /// <summary>The roles in roster order.</summary>
    public static readonly string[] Roles = ["Soldier", "Archer", "Raider", "Guardian", "Mage", "Healer", "Flyer", "Catapult", "Shaman", "Hero", "Storm", "Titan"];

    /// <summary>Each role's badge and the weapon its units hold.</summary>
    public static readonly Dictionary<string, string> RoleBadge = new(StringComparer.Ordinal)
    {
        ["Soldier"] = "broadsword",
        ["Archer"] = "pocket-bow",
        ["Raider"] = "horse-head",
        ["Guardian"] = "round-shield",
        ["Mage"] = "wizard-staff",
        ["Healer"] = "healing",
        ["Flyer"] = "feathered-wing",
        ["Catapult"] = "catapult",
        ["Shaman"] = "totem",
        ["Hero"] = "laurel-crown",
        ["Storm"] = "lightning-storm",
        ["Titan"] = "giant",
    };

    /// <summary>What a role's units hold in battle (none for those whose figure is their weapon).</summary>
    public static readonly Dictionary<string, string?> RoleWeapon = new(StringComparer.Ordinal)
    {
        ["Soldier"] = "broadsword",
        ["Archer"] = "pocket-bow",
        ["Raider"] = "spear-hook",
        ["Guardian"] = "round-shield",
        ["Mage"] = "wizard-staff",
        ["Healer"] = "crescent-staff",
        ["Flyer"] = "thrown-spear",
        ["Catapult"] = null,
        ["Shaman"] = "skull-staff",
        ["Hero"] = "rune-sword",
        ["Storm"] = null,
        ["Titan"] = "war-axe",
    };

    /// <summary>A people's emblem on portraits and its race icon.</summary>
    public static readonly Dictionary<string, string> RaceEmblem = new(StringComparer.Ordinal)
    {
        ["Human"] = "visored-helm",
        ["Elf"] = "elf-helmet",
        ["Dwarf"] = "dwarf-helmet",
        ["Valkyrie"] = "viking-helmet",
        ["Orc"] = "orc-head",
        ["Undead"] = "death-skull",
        ["Demon"] = "horned-skull",
        ["Troll"] = "troll",
        ["Taurent"] = "minotaur",
        ["Ogre"] = "ogre",
        ["Goblin"] = "goblin-head",
        ["Dragon"] = "dragon-head",
        ["Pandon"] = "panda",
        ["Naga"] = "sea-serpent",
        ["Other"] = "rune-stone",
    };

    /// <summary>The figure of each people in each role, in the order of <see cref="Roles"/>.</summary>
    public static readonly Dictionary<string, string[]> Figures = new(StringComparer.Ordinal)
    {
        ["Human"] = ["e:man-guard", "e:man", "e:horse-racing", "e:guard", "e:man-mage", "e:health-worker", "e:man-fairy", "g:catapult", "e:old-man", "e:prince", "e:cloud-with-lightning-and-rain", "e:man-superhero"],
        ["Elf"] = ["e:woman-elf", "e:man-elf", "e:unicorn", "e:person-elf", "e:woman-mage", "e:woman-fairy", "e:owl", "g:catapult", "e:deciduous-tree", "e:woman-superhero", "e:leaf-fluttering-in-wind", "e:evergreen-tree"],
        ["Dwarf"] = ["e:man-beard", "e:person-beard", "e:ram", "e:man-construction-worker", "e:man-mage-medium-dark", "e:older-person", "e:man-pilot", "g:catapult", "e:man-mechanic", "e:person-with-crown-medium-dark", "e:rock", "g:rock-golem"],
        ["Valkyrie"] = ["e:woman-guard", "e:woman", "e:horse", "g:viking-head", "e:woman-mage-light", "e:woman-health-worker", "e:swan", "g:catapult", "e:woman-genie", "e:princess", "e:cloud-with-lightning", "e:woman-superhero-medium-light"],
        ["Orc"] = ["g:orc-head", "g:bowman", "e:boar", "g:brutal-helm", "g:wizard-face", "g:monk-face", "g:wyvern", "g:catapult", "g:totem-head", "g:barbarian", "e:collision", "g:giant"],
        ["Undead"] = ["e:man-zombie", "e:skull", "g:cloaked-figure-on-horseback", "e:woman-zombie", "e:man-vampire", "e:woman-vampire", "e:ghost", "g:catapult", "e:person-zombie", "e:person-vampire", "e:skull-and-crossbones", "g:shambling-zombie"],
        ["Demon"] = ["e:smiling-face-with-horns", "g:imp", "g:charging-bull", "g:horned-skull", "g:imp-laugh", "e:drop-of-blood", "g:harpy", "g:catapult", "g:daemon-skull", "g:diablo-skull", "e:fire", "e:volcano"],
        ["Troll"] = ["e:troll", "g:troll", "e:rhinoceros", "g:ice-golem", "e:polar-bear", "e:ice", "e:bat", "g:catapult", "g:totem-mask", "g:metal-golem-head", "e:snowflake", "e:mammoth"],
        ["Taurent"] = ["g:minotaur", "g:bull", "e:bison", "e:ox", "g:bull-horns", "e:water-buffalo", "e:eagle", "g:catapult", "g:snake-totem", "g:centaur", "e:tornado", "e:cow"],
        ["Ogre"] = ["e:ogre", "g:ogre", "e:gorilla", "g:golem-head", "g:witch-face", "e:brown-mushroom", "g:witch-flight", "g:catapult", "e:moai", "g:werewolf", "e:high-voltage", "e:t-rex"],
        ["Goblin"] = ["e:goblin", "g:goblin-head", "e:lizard", "g:rogue", "g:goblin", "e:mushroom", "e:dragon-face", "g:catapult", "e:alien-monster", "g:imp", "e:dizzy", "e:orangutan"],
        ["Dragon"] = ["g:dragon-head", "g:spiked-dragon-head", "e:t-rex", "e:sauropod", "g:dragon-breath", "e:lizard", "e:dragon", "g:catapult", "g:dragon-orb", "g:double-dragon", "e:comet", "g:sea-dragon"],
        ["Pandon"] = ["e:panda", "g:panda", "e:polar-bear", "e:bear", "g:monk-face", "e:teddy-bear", "e:bird", "g:catapult", "e:monkey", "g:barbarian", "e:cyclone", "e:koala"],
        ["Naga"] = ["e:snake", "g:mermaid", "e:crocodile", "e:turtle", "e:octopus", "e:squid", "e:shark", "g:catapult", "g:medusa-head", "g:sea-serpent", "e:water-wave", "g:kraken-tentacle"],
    };

    /// <summary>The cards outside the roster: figure and badge by unit name.</summary>
    public static readonly Dictionary<string, (string Figure, string Badge)> Specials = new(StringComparer.Ordinal)
    {
        ["Stone Colossus"] = ("g:rock-golem", "crowned-skull"),
        ["Bone Dragon"] = ("g:sauropod-skeleton", "crowned-skull"),
        ["Demon Lord"] = ("e:angry-face-with-horns", "crowned-skull"),
        ["Naga Queen"] = ("e:woman-merpeople", "crowned-skull"),
        ["Castle"] = ("e:castle", "castle"),
        ["Watchtower"] = ("g:watchtower", "watchtower"),
        ["Elven Spire"] = ("g:elven-castle", "castle"),
        ["Elven Lantern"] = ("g:lantern", "watchtower"),
        ["Dwarf Hall"] = ("g:hill-fort", "castle"),
        ["Dwarf Cannon"] = ("g:cannon", "watchtower"),
        ["Orc Fortress"] = ("g:locked-fortress", "castle"),
        ["Orc Totem"] = ("g:totem", "watchtower"),
        ["Militia"] = ("e:man-farmer", "pitchfork"),
    };
}
