namespace BattleKit.Platform.Services.Realtime;

/// <summary>Key and path rules of the database: non-empty keys without "/ . # $ [ ]" or control characters.</summary>
public static class DbKeys
{
    public const int MaxDepth = 32;

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || System.Text.Encoding.UTF8.GetByteCount(key) > 768)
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

    /// <summary>Splits a "/"-separated path into checked segments; a bad key throws "invalid_path".</summary>
    public static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0)
        {
            return [];
        }
        var parts = trimmed.Split('/');
        if (parts.Length > MaxDepth || parts.Any(p => !IsValidKey(p)))
        {
            throw new ServiceException(ServiceException.InvalidPath, "Invalid database path: keys may not hold / . # $ [ ] or control characters.");
        }
        return parts;
    }
}
