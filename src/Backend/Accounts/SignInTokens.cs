using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BattleKit.Backend.Accounts;

/// <summary>What a sign-in token vouches for.</summary>
/// <param name="Provider">"facebook", "google" or "apple".</param>
/// <param name="Subject">The provider's stable account id; the backend binds accounts to this, never to an e-mail.</param>
/// <param name="Audience">The application the token was issued for.</param>
/// <param name="Email">The e-mail the provider reports, "" when none.</param>
/// <param name="ExpiresUtc">After this instant the token is refused.</param>
public sealed record SignInClaims(string Provider, string Subject, string Audience, string Email, DateTime ExpiresUtc);

/// <summary>
/// Tokens of the sign-in stand-in: base64url(JSON claims) + "." + base64url(HMAC-SHA256 of the first part), keyed
/// with the signing key (<see cref="SigningKey"/>). The stand-in issues them; the backend verifies signature,
/// audience and expiry before it trusts a social login, and refuses an expiry further off than a token can
/// live (<paramref name="maxLifetime"/>), so even a leaked key cannot make a token that lasts for ever.
/// </summary>
public sealed class SignInTokens(string signingKey, TimeSpan? maxLifetime = null)
{
    /// <summary>Clock difference allowed between issuer and checker on top of a token's lifetime.</summary>
    public static readonly TimeSpan Leeway = TimeSpan.FromSeconds(60);

    private readonly TimeSpan _maxLifetime = maxLifetime ?? TimeSpan.FromMinutes(10);

    public const string Facebook = "facebook";
    public const string Google = "google";
    public const string Apple = "apple";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(
        string.IsNullOrEmpty(signingKey) ? throw new ArgumentException("A signing key is required.", nameof(signingKey)) : signingKey);

    public string Issue(SignInClaims claims)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Wire
        {
            prv = claims.Provider,
            sub = claims.Subject,
            aud = claims.Audience,
            eml = claims.Email,
            exp = new DateTimeOffset(DateTime.SpecifyKind(claims.ExpiresUtc, DateTimeKind.Utc)).ToUnixTimeSeconds(),
            jti = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        });
        return SignedEnvelope.Seal(_key, payload);
    }

    /// <summary>
    /// Checks the signature, that the token is for <paramref name="provider"/> and <paramref name="audience"/>, and
    /// that it has not expired at <paramref name="nowUtc"/>. Anything malformed is simply not valid.
    /// </summary>
    public bool TryVerify(string? token, string provider, string audience, DateTime nowUtc, out SignInClaims? claims)
    {
        claims = null;
        if (!SignedEnvelope.TryOpen(_key, token, out var payload))
        {
            return false;
        }
        Wire? wire;
        try
        {
            wire = JsonSerializer.Deserialize<Wire>(payload);
        }
        catch (JsonException)
        {
            return false;
        }
        if (wire is null || string.IsNullOrEmpty(wire.sub) || wire.prv != provider || wire.aud != audience)
        {
            return false;
        }
        if (wire.exp is < 0 or > 253_402_300_799)
        {
            return false;
        }
        var expires = DateTimeOffset.FromUnixTimeSeconds(wire.exp).UtcDateTime;
        if (expires <= nowUtc || expires > nowUtc + _maxLifetime + Leeway)
        {
            return false;
        }
        claims = new SignInClaims(wire.prv, wire.sub, wire.aud, wire.eml ?? "", expires);
        return true;
    }

    private sealed class Wire
    {
        public string prv { get; set; } = "";
        public string sub { get; set; } = "";
        public string aud { get; set; } = "";
        public string? eml { get; set; }
        public long exp { get; set; }
        public string jti { get; set; } = "";
    }
}
