/*
 * Runs sign-in attempts against a live test backend and checks which tokens and passwords it
 * takes. Tokens come from two places: Token issues one in-process through a SignInTokens, while
 * StandInAsync asks the HTTP sign-in route, and GoogleLogin wraps either in the body sent to
 * Login. The first three tests share the fixture's backend and clock, so account names carry
 * random parts and a moved clock is put back. The last two work on a directory of their own,
 * because they restart the backend or open several stores on one path.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services;
using BattleKit.Backend.Tests.Support;
using BattleKit.TestKit;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>Social logins that someone outside forged: other keys, far expiries, other people's stand-in accounts.</summary>
public sealed class ForgedLoginTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>The key every backend used to sign with out of the box.</summary>
    private const string FormerBuiltInKey = "BattleKitSignInStandInSigningKey";

    /// <summary>
    /// The authentication method goes through FieldCipher, while the token and e-mail are plain
    /// members.
    /// </summary>
    private static JsonObject GoogleLogin(string token) => new()
    {
        ["AuthenticationMethod"] = new BattleKit.Backend.Api.FieldCipher("BattleKitRequestFieldSecret").Encode("2"),
        ["EmailToken"] = token,
        ["Email"] = "",
    };

    /// <summary>
    /// Without a tokens argument the server's own SignInTokens signs, so only the claims can cause
    /// a refusal. Expiry counts from the host's clock, not the machine's, so a moved Offset does
    /// not distort the lifetime.
    /// </summary>
    private string Token(string subject, TimeSpan lifetime, SignInTokens? tokens = null) =>
        (tokens ?? backend.Host.Services.GetRequiredService<SignInTokens>()).Issue(new SignInClaims(
            SignInTokens.Google, subject, "battlekit", "", backend.Host.Clock.UtcNow + lifetime));

    private async Task<HttpResponseMessage> StandInAsync(string account, string password) =>
        await backend.Http.PostAsJsonAsync(backend.Host.BaseUrl + "/services/signin/token",
            new { provider = "google", account, password });

    [Fact]
    public async Task A_token_signed_with_the_former_built_in_key_is_refused_and_the_stand_ins_token_logs_in()
    {
        // Five minutes lies well within the permitted lifetime, which leaves the foreign key as
        // the reason for status 3.
        var forged = Token("victim-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMinutes(5), new SignInTokens(FormerBuiltInKey));
        Assert.Equal(3, (await backend.NewClient().PostAsync("Login", GoogleLogin(forged))).Status());

        var issued = await StandInAsync("rightful " + Guid.NewGuid().ToString("N")[..8], "correct horse");
        Assert.Equal(HttpStatusCode.OK, issued.StatusCode);
        var token = JsonNode.Parse(await issued.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
        // Status 0 for the same body shape shows that the refusal above was not caused by the way
        // GoogleLogin builds its request.
        Assert.Equal(0, (await backend.NewClient().PostAsync("Login", GoogleLogin(token))).Status());
    }

    /// <summary>
    /// The server's own key signs here, so expiry alone decides. With a lifetime of 10 minutes and
    /// one minute's grace the limit is 11: 12 is refused, 10 passes.
    /// </summary>
    [Theory]
    [InlineData(60 * 24 * 365, false)]
    [InlineData(12, false)]
    [InlineData(10, true)]
    [InlineData(1, true)]
    public async Task A_token_lives_at_most_its_lifetime_and_a_minute_even_with_the_right_key(int minutes, bool accepted)
    {
        var lifetime = backend.Host.Services.GetRequiredService<ServicesSettings>().SignInTokenMinutes;
        // Pins the setting the rows above were chosen around, so a changed default fails here
        // first.
        Assert.Equal(10, lifetime);
        var token = Token("far-" + Guid.NewGuid().ToString("N"), TimeSpan.FromMinutes(minutes));
        Assert.Equal(accepted ? 0 : 3, (await backend.NewClient().PostAsync("Login", GoogleLogin(token))).Status());
    }

    [Fact]
    public async Task A_stand_in_account_needs_its_first_password_and_wrong_guesses_wait_longer_each_time()
    {
        var account = "ann " + Guid.NewGuid().ToString("N")[..8];
        // The refused blank password must not claim the account: the next call still sets the
        // first real one.
        Assert.Equal(HttpStatusCode.BadRequest, (await StandInAsync(account, "")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await StandInAsync(account, "tulip-42")).StatusCode);

        // Someone else names the same account: refused, and then refused at once (not held) for a doubling time.
        var clock = backend.Host.Clock;
        var start = clock.Offset;
        // The waits are seconds long: only the test moves the server's time.
        using var held = clock.Hold();
        try
        {
            // The upper-cased name reaches the same account, as the block on the lower-case name
            // right after it shows.
            Assert.Equal(HttpStatusCode.Unauthorized, (await StandInAsync(account.ToUpperInvariant(), "guess-1")).StatusCode);
            // Even the correct password gets 429 during the wait, so the block lies on the account
            // and not on the guess.
            var blocked = await StandInAsync(account, "tulip-42");
            Assert.Equal((HttpStatusCode)429, blocked.StatusCode);
            // The first failure at 0 s costs 1 s, so at 1.5 s a guess is judged again. That second
            // failure costs 2 s, up to 3.5 s: 2.5 s is still blocked and 4 s is free. The 429 at
            // 2.5 s must not count as a failure, or the wait would run past 4 s.
            clock.Offset = start + TimeSpan.FromSeconds(1.5);
            Assert.Equal(HttpStatusCode.Unauthorized, (await StandInAsync(account, "guess-2")).StatusCode);
            clock.Offset = start + TimeSpan.FromSeconds(2.5);
            Assert.Equal((HttpStatusCode)429, (await StandInAsync(account, "guess-3")).StatusCode);
            clock.Offset = start + TimeSpan.FromSeconds(4);

            // The rightful player, after the wait, signs in as before.
            var rightful = await StandInAsync(account, "tulip-42");
            Assert.Equal(HttpStatusCode.OK, rightful.StatusCode);
        }
        finally
        {
            // Later tests on the shared backend would otherwise run with a shifted clock.
            clock.Offset = start;
        }
        Assert.Equal(TimeSpan.FromSeconds(1), Services.SignIn.SignInStandIn.Backoff(1));
        Assert.Equal(TimeSpan.FromSeconds(8), Services.SignIn.SignInStandIn.Backoff(4));
        // Doubling from 1 s would give 2^39 s at the fortieth failure; the wait is capped at an
        // hour.
        Assert.Equal(TimeSpan.FromHours(1), Services.SignIn.SignInStandIn.Backoff(40));
    }

    [Fact]
    public async Task Passwords_and_the_signing_key_are_never_stored_readable_and_the_key_survives_a_restart()
    {
        using var dir = new TempDir();
        const string password = "plain-text-to-look-for";
        string token;
        // The inner scope stops the host before its files are read; only the token outlives it.
        await using (var host = await BackendHost.StartTestHostAsync(dir.Path))
        {
            using var http = new HttpClient();
            var answer = await http.PostAsJsonAsync(host.BaseUrl + "/services/signin/token",
                new { provider = "apple", account = "keeper", password });
            token = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
        }
        // Pooled SQLite connections keep the file open after they are closed, which can block
        // reading it here.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(dir.Path, Storage.BackendStore.FileName);
        if (File.Exists(file))
        {
            // The file itself, free pages and the log included.
            var bytes = await File.ReadAllBytesAsync(file);
            // In write-ahead mode recent rows may sit only in this file until a checkpoint.
            var wal = file + "-wal";
            if (File.Exists(wal))
            {
                bytes = [.. bytes, .. await File.ReadAllBytesAsync(wal)];
            }
            // Decoding binary data as UTF-8 garbles invalid bytes but leaves an ASCII password
            // intact, so the search still finds it.
            Assert.DoesNotContain(password, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        }
        else
        {
            await using var store = new Storage.BackendStore(Storage.StoreProvider.For(dir.Path, PostgresCluster.Shared.ConnectionString(dir.Schema)));
            var rows = string.Join("\n", StoreDump.Tables(store).SelectMany(t => t.Value));
            // Finding the account name first proves the dump holds the sign-in rows; without that,
            // a missing password would prove nothing.
            Assert.Contains("keeper", rows, StringComparison.Ordinal);
            Assert.DoesNotContain(password, rows, StringComparison.Ordinal);
        }

        // A restarted backend keeps the key it made: the token from before still verifies.
        await using var again = await BackendHost.StartTestHostAsync(dir.Path);
        var tokens = again.Services.GetRequiredService<SignInTokens>();
        Assert.True(tokens.TryVerify(token, SignInTokens.Apple, "battlekit", again.Clock.UtcNow, out _));
        Assert.False(new SignInTokens(FormerBuiltInKey).TryVerify(token, SignInTokens.Apple, "battlekit", again.Clock.UtcNow, out _));
    }

    [Fact]
    public async Task Instances_started_together_on_one_directory_share_one_key()
    {
        using var dir = new TempDir();
        // The schema is created beforehand, so the four stores compete only over the key and not
        // over the tables.
        await using (var first = new Storage.BackendStore(dir.Path))
        {
            first.Migrate(Storage.CoreSchema.Module, Storage.CoreSchema.Steps);
        }
        var stores = Enumerable.Range(0, 4).Select(_ => new Storage.BackendStore(dir.Path)).ToList();
        try
        {
            // LoadOrCreate is synchronous; Task.Run is what lets the four calls overlap.
            var keys = await Task.WhenAll(stores.Select(s => Task.Run(() => SigningKey.LoadOrCreate(s, ""))));
            Assert.Single(keys.Distinct());
            Assert.Equal(keys[0], SigningKey.LoadOrCreate(stores[0], ""));
            // A configured key is returned as given, although the store already holds another.
            Assert.Equal("configured", SigningKey.LoadOrCreate(stores[0], "configured"));
        }
        finally
        {
            foreach (var s in stores)
            {
                await s.DisposeAsync();
            }
        }
    }
}
