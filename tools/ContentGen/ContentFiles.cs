namespace BattleKit.Content;

/// <summary>Where the packaged content lives under assets/, and the resource names the game asks for.</summary>
internal static class ContentFiles
{
    /// <summary>The design-data document; the backend serves it as "GameConfig_GameConfigurationHolder".</summary>
    public const string DocumentFile = "GameConfig_GameConfigurationHolder.txt";

    /// <summary>The game constants; the backend serves them as "GameEngine_DataConfiguration".</summary>
    public const string ConstantsFile = "GameEngine_DataConfiguration.json";

    /// <summary>The repository root: the nearest folder above start that holds BattleKit.sln.</summary>
    public static string RepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BattleKit.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no BattleKit.sln above " + start);
    }

    public static string CardIcon(string unitName) => "Icon/Cards/" + unitName;

    /// <summary>A unit body's named states and their frame counts; frames are "Units/Name/State_i".
    /// Walk is the run, Skill the cast, Die the fall; Hit flashes a struck unit and Win is the cheer after a victory.</summary>
    public static readonly (string Name, int Frames)[] UnitStates = [("Idle", 2), ("Walk", 4), ("Attack", 3), ("Skill", 3), ("Hit", 1), ("Win", 2), ("Die", 3)];

    public static string UnitFrame(string unitName, string state, int frame) => "Units/" + unitName + "/" + state + "_" + frame;

    /// <summary>The interface sounds screens play by name, plus the item sounds the item table names.</summary>
    public static readonly string[] InterfaceSounds =
    [
        "Item_Click", "Button", "ItemClick", "Battle", "Arena", "Item_Info", "ConfirmPopup", "CollectChest", "Victory",
        "CoinCollect", "Item_Use", "Item_Buy", "CardFly", "Item_Upgrade", "Item_Remove", "LoadOpen", "LoadClose",
        "Defeated", "ChestOpen", "Cast", "Heal", "Fire", "Horn", "Frost", "Thunder", "Spawn",
    ];

    /// <summary>Battle sounds, each its own waveform: a unit placed, a blade or claw landing, a shot, a spell, a
    /// building struck, a fall.</summary>
    public static readonly string[] BattleSounds = ["Deploy", "MeleeHit", "Shot", "Spell", "BuildingHit", "Death"];

    /// <summary>
    /// Every battle background the battles build by name: one per arena, one per event, and the modes'. The
    /// picture and a template that shows it share the name ("BG/arena3").
    /// </summary>
    public static IEnumerable<string> BackgroundNames(Design.DesignBuilder design) =>
        Enumerable.Range(0, Design.DesignBuilder.ArenaCount).Select(i => "arena" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(design.GameEvents.Select(e => e.backGround))
            .Concat(ModeBackgrounds)
            .Distinct(StringComparer.Ordinal);

    public static readonly string[] ModeBackgrounds = ["home", "camp", "boss", "endless", "trophy", "saga", "dragon", "clanwar", "league"];

    /// <summary>The music tracks; every scene name plays one of them through a ".track" file naming it.</summary>
    public static readonly string[] MusicTracks = ["Home", "BattleA", "BattleB", "Boss"];

    /// <summary>Music packs by scene: the home screen and every arena scene have their own; boss battles draw from BossMusic.</summary>
    public static readonly string[] BossMusic = ["Boss0", "Boss1"];
}
