using BattleKit.Content.Art;
using BattleKit.Content.Check;
using BattleKit.Content.Design;
using BattleKit.Json;

namespace BattleKit.Content;

/// <summary>The tool's three jobs: write the data, write the art and sounds, check what is under assets/.</summary>
internal static class Generator
{
    /// <summary>Folders under assets/Resources that hold generated pictures and sounds (tools/ArtGen draws the pictures).</summary>
    public static readonly string[] ArtFolders = ["Icon", "Units", "Frames", "BG", "Emoticons", "EmoticonCombos", "Effects", "Projectiles", "Sounds", "Musics"];

    /// <summary>What this tool's art step owns and rewrites whole: sounds, music, flags.</summary>
    public static readonly string[] OwnArtFolders = ["Sounds", "Musics", "Icon/NationalFlags", "Shadows"];

    public static int Data(string assets, DateTime today, TextWriter log)
    {
        var data = Path.Combine(assets, "Data");
        Directory.CreateDirectory(data);
        var design = new DesignBuilder();
        if (design.Untranslated.Count > 0)
        {
            foreach (var (table, text) in design.Untranslated.Select(u => (u.Table, u.Text)).Distinct())
            {
                log.WriteLine($"untranslated in {table}: \"{text}\"");
            }
            log.WriteLine($"design data: {design.Untranslated.Count} texts have no translation; add rows to tools/ContentGen/Translations");
            return 1;
        }
        var documentFile = Path.Combine(data, ContentFiles.DocumentFile);
        var document = Stamp(design, documentFile, BattleKit.Platform.Runtime.RequireCurrent.Clock.UtcNow);
        WriteIfChanged(documentFile, document.ToJson(), log);
        var constants = GameConstants.Build(today);
        WriteIfChanged(Path.Combine(data, ContentFiles.ConstantsFile), constants.ToJson(), log);
        Directory.CreateDirectory(Path.Combine(assets, "Backend"));
        WriteIfChanged(Path.Combine(assets, "Backend", "giftcodes.json"), GameConstants.GiftCodes(constants), log);
        var rows = Path.Combine(assets, "ApplicationData");
        Directory.CreateDirectory(rows);
        foreach (var (name, value) in GameConstants.ApplicationRows())
        {
            WriteIfChanged(Path.Combine(rows, name + (value.StartsWith('{') ? ".json" : ".txt")), value, log);
        }
        EventIcons(assets, design, log);
        log.WriteLine($"design data: {design.Cards.Count} cards, {design.Units.Count} units, {design.Skills.Count} skills, {design.Items.Count} items, " +
            $"{design.Chests.Count} chests, {design.Arenas.Count} arenas, {design.Camps.Count} camps, {design.GameEvents.Count} events; document version {document.Incremental}");
        return 0;
    }

    /// <summary>
    /// The new document, keeping the committed edit counter and stamp when no table changed, and raising the
    /// counter by one when one did, so caches that hold the older document take the new one.
    /// </summary>
    internal static GameConfigurationHolder Stamp(DesignBuilder design, string documentFile, DateTime now)
    {
        var fresh = design.Document(1, now.ToString("dd-MM-yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        if (File.Exists(documentFile) && FieldJson.TryDeserialize<GameConfigurationHolder>(File.ReadAllText(documentFile), out var old, out _))
        {
            var same = design.Document(old.Incremental, old.DateTimeStamp);
            if (same.ToJson() == old.ToJson())
            {
                return same;
            }
            return design.Document(old.Incremental + 1, fresh.DateTimeStamp);
        }
        return fresh;
    }

    /// <summary>
    /// Each event's icon, the portrait of its first boss (the castle's for an event without one), under the name its
    /// "iconUrl" gives; the backend serves them from there.
    /// </summary>
    private static void EventIcons(string assets, DesignBuilder design, TextWriter log)
    {
        var folder = Path.Combine(assets, "Resources", "Icon", "Events");
        Directory.CreateDirectory(folder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in design.GameEvents)
        {
            var portrait = e.bosses is [var boss, ..] ? design.Cards[boss].languageItem[0].Name : "Castle";
            var source = Path.Combine(assets, "Resources", ContentFiles.CardIcon(portrait) + ".png");
            var target = Path.Combine(folder, e.iconUrl);
            wanted.Add(e.iconUrl);
            var bytes = File.ReadAllBytes(source);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(target, bytes);
                log.WriteLine("wrote " + target);
            }
        }
        foreach (var stale in Directory.EnumerateFiles(folder).Where(f => !wanted.Contains(Path.GetFileName(f))))
        {
            File.Delete(stale);
        }
    }

    private static void WriteIfChanged(string file, string text, TextWriter log)
    {
        if (File.Exists(file) && File.ReadAllText(file) == text)
        {
            return;
        }
        var temporary = file + ".writing";
        File.WriteAllText(temporary, text);
        File.Move(temporary, file, overwrite: true);
        log.WriteLine("wrote " + file);
    }

    /// <summary>
    /// The sounds, the music, the flags and the background templates; the other pictures are drawn by tools/ArtGen
    /// from the icon sets, so this step needs no renderer.
    /// </summary>
    public static int Art(string assets, TextWriter log)
    {
        var resources = Path.Combine(assets, "Resources");
        foreach (var folder in OwnArtFolders)
        {
            var path = Path.Combine(resources, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        var design = new DesignBuilder();
        var flags = new FlagArt(resources);
        flags.All();
        ShadowArt.Write(resources);
        var templates = BackgroundTemplates(resources, design);
        templates += EmoticonComboTemplates(resources, design);
        var audio = new AudioGen(resources);
        audio.All();
        Fight.BattleContent.WriteBackgrounds(resources, TextWriter.Null, WriteIfChanged);
        WordList(resources, log);
        var bytes = OwnArtFolders.Select(f => Path.Combine(resources, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories)).Sum(f => new FileInfo(f).Length);
        log.WriteLine($"art: {flags.Written} flags, {templates} background templates, {audio.Written} sounds and tracks, {bytes / 1024.0 / 1024.0:F1} MB under {resources}");
        return 0;
    }

    /// <summary>The battle asks for its background as an object template; the template shows the picture behind everything.</summary>
    private static int BackgroundTemplates(string resources, DesignBuilder design)
    {
        var folder = Path.Combine(resources, "BG");
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder, "*.yaml"))
        {
            File.Delete(stale);
        }
        var count = 0;
        foreach (var name in ContentFiles.BackgroundNames(design))
        {
            var scale = Fight.BattleContent.BackgroundScale;
            File.WriteAllText(Path.Combine(folder, name + ".yaml"),
                $"name: {name}\nscale: [{scale}, {scale}, 1]\ncomponents:\n  - type: SpriteRenderer\n    fields:\n      Sprite: {{ resource: BG/{name} }}\n      SortingOrder: -100\n");
            count++;
        }
        return count;
    }

    /// <summary>The shop builds each emoticon combo's tile from a template of the combo's name; its picture is the pack's own.</summary>
    private static int EmoticonComboTemplates(string resources, DesignBuilder design)
    {
        var folder = Path.Combine(resources, "EmoticonCombos");
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder, "*.yaml"))
        {
            File.Delete(stale);
        }
        var count = 0;
        foreach (var combo in design.Combos)
        {
            var name = combo.languageItem[0].Name;
            File.WriteAllText(Path.Combine(folder, name + ".yaml"),
                $"# The {name} emoticon combo's shop tile; the shop shows the pack's picture on it.\nname: {name}\ntemplate: UI/ShopTile\n");
            count++;
        }
        return count;
    }

    /// <summary>
    /// The word list the name editors refuse names with: one entry per line, lower case, no blank lines (an empty
    /// entry would match every name).
    /// </summary>
    public static readonly string[] SensitiveWords = ["admin", "moderator", "support", "battlekit", "fuck", "shit", "bitch", "nazi", "hitler", "đụ", "địt", "lồn", "cặc"];

    private static void WordList(string resources, TextWriter log)
    {
        var folder = Path.Combine(resources, "Text");
        Directory.CreateDirectory(folder);
        WriteIfChanged(Path.Combine(folder, "SensitiveWords.txt"), string.Join("\n", SensitiveWords), log);
    }

    /// <summary>The battle's templates, backgrounds and scenes, from the committed design data.</summary>
    public static int Battle(string assets, TextWriter log)
    {
        var documentFile = Path.Combine(assets, "Data", ContentFiles.DocumentFile);
        if (!Json.FieldJson.TryDeserialize<GameConfigurationHolder>(File.ReadAllText(documentFile), out var document, out var json)
            || !DataHolder.Instance().Init(document, out _))
        {
            log.WriteLine("battle: the design data does not load: " + json);
            return 1;
        }
        return BattleKit.Content.Fight.BattleContent.Write(assets, log, WriteIfChanged);
    }

    public static int Check(string assets, TextWriter log, TextWriter errors)
    {
        var problems = DataCheck.RunOnAssets(assets);
        if (problems.Count == 0)
        {
            log.WriteLine("data check: the content under " + assets + " is sound");
            return 0;
        }
        foreach (var problem in problems)
        {
            errors.WriteLine("data check: " + problem);
        }
        errors.WriteLine($"data check: {problems.Count} problem(s) found");
        return 1;
    }
}
