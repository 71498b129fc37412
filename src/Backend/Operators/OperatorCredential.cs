using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Operators;

/// <summary>
/// The operator credential, kept only as a slow salted hash (PBKDF2-SHA256). The token itself is typed by the
/// operator at run time and is never stored, logged or echoed. It reaches the server from the environment or a
/// file, never the command line (where any local user sees it). Wrong guesses are refused at once and make every
/// check from that address refuse for a back-off time that doubles with each wrong guess in a row, on the server's clock.
/// Named operators (the admin portal's users) each have a hash of their own, and share that one back-off: an unknown
/// name is refused like a wrong token, after the same slow hash, so a name cannot be told from a guess.
/// </summary>
public sealed class OperatorCredential
{
    private const string SettingName = "operator_token_hash";
    // The back-off's key, per address (see GuessGuard).
    private const string GuardName = "operator";
    private const int Iterations = 100_000;
    private readonly string _stored;
    private readonly Dictionary<string, string> _named = new(StringComparer.Ordinal);
    // Compared against for an unknown name, so a refusal takes as long either way.
    private readonly string _nobody = HashToken(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));
    private readonly BackendClock _clock;
    private readonly BackendStore _store;

    public OperatorCredential(BackendStore store, BackendSettings settings, BackendClock clock, ILogger<OperatorCredential> log)
    {
        _clock = clock;
        _store = store;
        var stored = store.ReadNow(c => c.Scalar<string>(
            "SELECT value FROM settings_store WHERE name = $n", null, ("$n", SettingName)));
        var initial = InitialToken(settings);
        if (!string.IsNullOrEmpty(settings.OperatorTokenHash))
        {
            stored = settings.OperatorTokenHash;
        }
        else if (!string.IsNullOrEmpty(initial) && (string.IsNullOrEmpty(stored) || !VerifyHash(stored, initial)))
        {
            if (!string.IsNullOrEmpty(stored))
            {
                log.LogWarning("The operator credential changed; the new one replaces the stored one.");
            }
            stored = HashToken(initial);
            var value = stored;
            store.WriteNow((c, tx) => c.Execute(
                "INSERT INTO settings_store(name, value) VALUES($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value",
                tx, ("$n", SettingName), ("$v", value)));
        }
        _stored = stored ?? "";
        foreach (var (name, named) in settings.Operators)
        {
            var hash = named.TokenHash.Length > 0 ? named.TokenHash : FirstLine(named.TokenFile, $"operator {name}") is { Length: > 0 } token ? HashToken(token) : "";
            if (name.Length > 0 && hash.Length > 0)
            {
                _named[name] = hash;
            }
        }
    }

    /// <summary>The names of the configured operators.</summary>
    public IReadOnlyCollection<string> OperatorNames => _named.Keys;

    /// <summary>The configured credential: the setting (from the environment) or the first line of the named file.</summary>
    private static string InitialToken(BackendSettings settings)
    {
        if (settings.OperatorInitialToken.Length > 0 || settings.OperatorTokenFile.Length == 0)
        {
            return settings.OperatorInitialToken;
        }
        return FirstLine(settings.OperatorTokenFile, "operator credential");
    }

    private static string FirstLine(string file, string what)
    {
        if (file.Length == 0)
        {
            return "";
        }
        try
        {
            return File.ReadLines(file).FirstOrDefault()?.Trim() ?? "";
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"The {what} file cannot be read: {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidOperationException($"The {what} file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Whether an operator credential is configured at all.</summary>
    public bool IsConfigured => _stored.Length > 0;

    /// <summary>Wrong guesses in a row so far, from the address that made the most.</summary>
    public int Failures => _store.ReadNow(c => (int)(c.Scalar<long?>(
        "SELECT MAX(failures) FROM guess_guards WHERE key LIKE $k", null, ("$k", GuardName + "@%")) ?? 0));

    /// <summary>
    /// Checks a presented credential. Nothing presented is simply not the operator (and no guess); while the
    /// caller's address backs off every presented credential is refused at once, the right one too, without
    /// hashing anything. Wrong guesses from one address leave the operator at another alone.
    /// </summary>
    public bool Verify(string? token, string? address = null) => Check(_stored, token is null ? [] : [token], address);

    /// <summary>
    /// Checks the token of a named operator, under the same back-off as the unnamed credential. An unknown name is
    /// a wrong guess like a wrong token.
    /// </summary>
    public bool VerifyOperator(string? name, string? token, string? address = null) =>
        Check(name is not null && _named.TryGetValue(name, out var hash) ? hash : _nobody, token is null ? [] : [token], address, known: name is not null && _named.ContainsKey(name));

    private bool Check(string stored, IReadOnlyList<string> forms, string? address, bool known = true)
    {
        if (forms.Count == 0 || forms.All(string.IsNullOrEmpty))
        {
            return false;
        }
        var now = _clock.UtcNow;
        var key = GuessGuard.Key(GuardName, address);
        // Kept in the database, so every instance on it backs off together and a guesser gains nothing by
        // going from one to the next.
        if (!_store.WriteNow((c, tx) => GuessGuard.TryBegin(c, tx, key, now)))
        {
            return false;
        }
        var right = false;
        try
        {
            right = forms.Any(f => VerifyHash(stored, f)) && known;
        }
        finally
        {
            _store.WriteNow((c, tx) =>
            {
                GuessGuard.End(c, tx, key, right, now, Backoff);
                return true;
            });
        }
        return right;
    }

    /// <summary>Refusal time after the n-th wrong guess in a row: 1 s, 2 s, 4 s ... up to 15 minutes.</summary>
    public static TimeSpan Backoff(int failures) => TimeSpan.FromSeconds(Math.Min(900, Math.Pow(2, Math.Clamp(failures - 1, 0, 10))));

    /// <summary>Whether <paramref name="token"/> matches a stored form made by <see cref="HashToken"/>.</summary>
    public static bool VerifyHash(string stored, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512 || stored.Length == 0)
        {
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations) || iterations is < 1 or > 10_000_000)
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

    /// <summary>Checks a request member that carries the credential plain or through the field cipher (one guess).</summary>
    public bool VerifyField(string value, Api.FieldCipher cipher, string? address = null)
    {
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        var deciphered = cipher.Decode(value);
        return Check(_stored, deciphered is not null && deciphered != value ? [value, deciphered] : [value], address);
    }

    /// <summary>The stored form of a token: "pbkdf2-sha256$iterations$salt$hash" (Base64 parts).</summary>
    public static string HashToken(string token)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }
}
