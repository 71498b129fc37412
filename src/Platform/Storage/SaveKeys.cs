using System.Security.Cryptography;
using System.Text;

namespace BattleKit.Platform.Storage;

/// <summary>
/// Turns a key into a file name that stays inside the store's folder on every desktop file system:
/// only lower-case letters, digits, '_' and '-' pass through; capitals become '^' plus the letter (so
/// case-insensitive disks keep "Language" and "language" apart); every other byte becomes %XX. The
/// "k_" prefix keeps names such as "con" clear of reserved device names. Very long keys are cut and
/// finished with a hash of the whole key.
/// </summary>
static class SaveKeys
{
    const int MaxStemLength = 160;

    public static string FileStem(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        var name = new StringBuilder("k_", bytes.Length + 8);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-')
                name.Append(c);
            else if (c is >= 'A' and <= 'Z')
                name.Append('^').Append(char.ToLowerInvariant(c));
            else
                name.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        if (name.Length <= MaxStemLength)
            return name.ToString();

        // '~' never appears in an escaped name, so a hashed name cannot meet an ordinary one.
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return name.ToString(0, MaxStemLength - 33) + "~" + hash[..32];
    }
}
