using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Backend.AppData;

/// <summary>
/// The update-log picture: one file of the assets folder that the operator names in the settings, served at a
/// fixed address of this backend. The shipped game constants it serves point their "updateLogUrl" there, so a
/// client never fetches the shipped placeholder address; an address the operator sets is served as set.
/// </summary>
internal static class UpdateLogPicture
{
    public const string FileName = "updatelog.png";
    public const string UrlField = "updateLogUrl";

    public static string Url(string baseUrl, string applicationKey) => $"{baseUrl}/builds/{applicationKey}/{FileName}";

    /// <summary>The picture's full path when the setting names a PNG inside the assets folder; else null.</summary>
    public static string? PathOf(string? assets, string configured)
    {
        if (assets is null || configured.Length == 0 || Path.IsPathRooted(configured)
            || !configured.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var root = Path.GetFullPath(assets) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, configured));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>The update-log address a constants text names; "" when it names none or does not parse.</summary>
    public static string AddressIn(string? constants)
    {
        try
        {
            return constants is not null && JsonNode.Parse(constants) is JsonObject root
                && root[UrlField] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>The constants with their update-log address set to <paramref name="url"/> ("" when there is no picture).</summary>
    public static string Point(string constants, string url)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(constants) as JsonObject;
        }
        catch (JsonException)
        {
            return constants;
        }
        if (root is null || (root[UrlField] is JsonValue current && current.TryGetValue<string>(out var text) && text == url))
        {
            return constants;
        }
        root[UrlField] = url;
        return root.ToJsonString();
    }
}
