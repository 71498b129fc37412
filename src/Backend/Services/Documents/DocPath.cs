/*
 * Parses slash-separated paths and tells documents from collections by the number of segments,
 * even or odd. Both parsers go through Split, which checks each segment. The record's constructor
 * checks nothing itself, so unchecked text has to enter through ParseDocument.
 */
using BattleKit.Backend.Services.Realtime;

namespace BattleKit.Backend.Services.Documents;

/// <summary>
/// A checked document-store path: collection/document[/collection/document...]. Segments are non-empty, hold no
/// "/" or control character, and are not "." or "..".
/// </summary>
public sealed record DocPath(string Collection, string Id)
{
    public string Text => Collection + "/" + Id;

    public string TopCollection => Collection.Split('/')[0];

    public static DocPath ParseDocument(string? text)
    {
        var parts = Split(text);
        if (parts.Length % 2 != 0)
        {
            throw new DbException(DbError.InvalidPath, "A document path has an even number of segments.");
        }
        // For "players/p1/items/i1" the Collection is "players/p1/items" and the Id "i1";
        // TopCollection is then "players".
        return new DocPath(string.Join('/', parts[..^1]), parts[^1]);
    }

    public static string ParseCollection(string? text)
    {
        var parts = Split(text);
        if (parts.Length % 2 != 1)
        {
            throw new DbException(DbError.InvalidPath, "A collection path has an odd number of segments.");
        }
        return string.Join('/', parts);
    }

    public static bool IsValidSegment(string s) =>
        s.Length > 0 && s != "." && s != ".." && System.Text.Encoding.UTF8.GetByteCount(s) <= 1500 &&
        !s.Any(c => c == '/' || char.IsControl(c));

    private static string[] Split(string? text)
    {
        // Slashes at the ends are dropped, but a doubled one inside leaves an empty segment and is
        // refused. Null or empty text gives a single empty segment, so it is refused too.
        var parts = (text ?? "").Trim('/').Split('/');
        if (parts.Length is 0 or > 20 || parts.Any(p => !IsValidSegment(p)))
        {
            throw new DbException(DbError.InvalidPath, "Invalid document path.");
        }
        return parts;
    }
}
