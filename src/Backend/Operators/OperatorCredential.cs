using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Operators;

/// <summary>
/// The operator credential, kept only as a slow salted hash (PBKDF2-SHA256). The token itself is typed by the
/// operator at run time and is never stored, logged or echoed.
/// </summary>
public sealed class OperatorCredential
{
    private const string SettingName = "operator_token_hash";
    private const int Iterations = 100_000;
    private readonly string _stored;

    public OperatorCredential(BackendStore store, BackendSettings settings)
    {
        var stored = store.ReadNow(c => c.Scalar<string>(
            "SELECT value FROM settings_store WHERE name = $n", null, ("$n", SettingName)));
        if (!string.IsNullOrEmpty(settings.OperatorTokenHash))
        {
            stored = settings.OperatorTokenHash;
        }
        else if (string.IsNullOrEmpty(stored) && !string.IsNullOrEmpty(settings.OperatorInitialToken))
        {
            stored = HashToken(settings.OperatorInitialToken);
            var value = stored;
            store.WriteNow((c, tx) => c.Execute(
                "INSERT INTO settings_store(name, value) VALUES($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value",
                tx, ("$n", SettingName), ("$v", value)));
        }
        _stored = stored ?? "";
    }

    /// <summary>Whether an operator credential is configured at all.</summary>
    public bool IsConfigured => _stored.Length > 0;

    public bool Verify(string? token) => VerifyHash(_stored, token);

    /// <summary>Whether <paramref name="token"/> matches a stored form made by <see cref="HashToken"/>.</summary>
    public static bool VerifyHash(string stored, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512 || stored.Length == 0)
        {
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations))
        {
            return false;
        }
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Checks a request member that carries the credential plain or through the field cipher.</summary>
    public bool VerifyField(string value, Api.FieldCipher cipher)
    {
        if (Verify(value))
        {
            return true;
        }
        var deciphered = cipher.Decode(value);
        return deciphered is not null && deciphered != value && Verify(deciphered);
    }

    /// <summary>The stored form of a token: "pbkdf2-sha256$iterations$salt$hash" (Base64 parts).</summary>
    public static string HashToken(string token)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }
}
