/*
 * Turns path text into an immutable list of checked segments and answers how two paths relate. The
 * constructor is private and checks nothing, so text has to enter through TryParse, Parse or
 * Child, which apply IsValidKey; the other methods only recombine segments already checked.
 * Equality and hashing use the joined text, so paths can serve as dictionary keys.
 */
namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// A checked path of the realtime database: non-empty segments separated by "/", none holding ". # $ [ ]",
/// "/" or a control character. Every path a client sends passes through here before it reaches SQL or a rule.
/// </summary>
public sealed class DbPath : IEquatable<DbPath>
{
    public const int MaxDepth = 32;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: a key of 300 three-byte characters takes 900 bytes
    /// and is refused.
    /// </summary>
    public const int MaxKeyBytes = 768;

    public static readonly DbPath Root = new([]);

    private DbPath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments { get; }

    /// <summary>The stored form: segments joined by "/", "" for the root.</summary>
    public string Text { get; }

    public bool IsRoot => Segments.Count == 0;

    public string Key => IsRoot ? "" : Segments[^1];

    /// <summary>
    /// The root is its own parent, so a loop that climbs the tree must stop on IsRoot, not on null.
    /// </summary>
    public DbPath Parent => IsRoot ? this : new DbPath([.. Segments.Take(Segments.Count - 1)]);

    public DbPath Child(string key)
    {
        // Takes exactly one segment: "a/b" is refused here because of its slash, while Append
        // joins several segments.
        if (!IsValidKey(key))
        {
            throw new DbException(DbError.InvalidPath, "Invalid key.");
        }
        return new DbPath([.. Segments, key]);
    }

    public DbPath Append(DbPath relative) => relative.IsRoot ? this : new DbPath([.. Segments, .. relative.Segments]);

    /// <summary>True when <paramref name="other"/> lies strictly below this path.</summary>
    public bool IsAncestorOf(DbPath other)
    {
        // A path of equal or smaller depth can't lie strictly below this one. Leaving here also
        // keeps the index into the other path's segments in range below.
        if (other.Segments.Count <= Segments.Count)
        {
            return false;
        }
        for (var i = 0; i < Segments.Count; i++)
        {
            if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public bool IsSameOrAncestorOf(DbPath other) => Equals(other) || IsAncestorOf(other);

    /// <summary>The path of <paramref name="descendant"/> relative to this one.</summary>
    public DbPath RelativeTo(DbPath descendant) =>
        new([.. descendant.Segments.Skip(Segments.Count)]);

    public static bool TryParse(string? text, out DbPath path)
    {
        path = Root;
        if (text is null)
        {
            return false;
        }
        // Outer slashes don't count: "/a/b/" reads as "a/b", and both "" and "/" give the root. An
        // inner double slash does: "a//b" splits into an empty segment, which IsValidKey refuses.
        // Null is not the root but a failure.
        var trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            return true;
        }
        var parts = trimmed.Split('/');
        if (parts.Length > MaxDepth)
        {
            return false;
        }
        foreach (var part in parts)
        {
            if (!IsValidKey(part))
            {
                return false;
            }
        }
        path = new DbPath(parts);
        return true;
    }

    public static DbPath Parse(string? text) =>
        TryParse(text, out var path) ? path : throw new DbException(DbError.InvalidPath, "Invalid path.");

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']' || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Comparing the joined text is enough, because no segment can hold "/" and so two different
    /// segment lists never join to the same text.
    /// </summary>
    public bool Equals(DbPath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as DbPath);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}
