namespace BattleKit.Backend.AppData;

/// <summary>
/// The timed events' icons: the shipped design data names each by a bare file name ("goblin-raid.png"), a picture of
/// the assets folder's Resources/Icon/Events, which the game downloads from its own backend at
/// /builds/&lt;application key&gt;/event-&lt;name&gt;. Only the pictures found at start are served, by their names, so
/// nothing of a request reaches the file system.
/// </summary>
internal static class EventIcons
{
    public const string Folder = "Resources/Icon/Events";
    public const string Prefix = "event-";

    /// <summary>The icons on offer by served name ("event-goblin-raid.png"), each with its file.</summary>
    public static Dictionary<string, string> Find(string? assets)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (assets is null || !Directory.Exists(Path.Combine(assets, Folder)))
        {
            return found;
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, Folder), "*.png"))
        {
            found[Prefix + Path.GetFileName(file)] = Path.GetFullPath(file);
        }
        return found;
    }
}
