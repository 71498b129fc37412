/*
 * Checks the base the other backend features stand on: the embedded host and its sessions, the
 * store's migrations and grouped writes, and sign-in tokens. xUnit makes a new instance of the
 * class for each test, so each has its own temporary directory and removes it in Dispose. The
 * restart tests open the same directory twice in a row, and the first owner is disposed before the
 * second starts.
 */
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Hosting;

public sealed class HostSkeletonTests : IDisposable
{
    private readonly TempDir _temp = new();

    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Embedded_host_answers_on_a_loopback_port_and_keeps_sessions_across_restart()
    {
        string token;
        await using (var host = await BackendHost.StartAsync(_dir))
        {
            Assert.StartsWith("http://127.0.0.1:", host.BaseUrl);
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(host.BaseUrl + "/healthz"));
            // The token is kept outside the block, because the second host must recognise it from
            // the directory alone.
            token = await host.Services.GetRequiredService<SessionService>().OpenAsync("100001", "dev", 0);
        }

        await using (var again = await BackendHost.StartAsync(_dir))
        {
            var sessions = again.Services.GetRequiredService<SessionService>();
            Assert.Equal("100001", await sessions.FindUserIdAsync(token));
            Assert.Null(await sessions.FindUserIdAsync(token + "x"));
        }
    }

    [Fact]
    public async Task Module_migrations_run_once_and_in_order()
    {
        string[] steps =
        [
            "CREATE TABLE demo(id INTEGER PRIMARY KEY, v TEXT)",
            "ALTER TABLE demo ADD COLUMN w TEXT",
        ];
        await using (var store = new BackendStore(_dir))
        {
            // The three calls have one, two and two steps. The second call may run only the new
            // ALTER, as repeating CREATE TABLE would fail, and the third must run nothing, as the
            // column w already exists.
            store.Migrate("demo", steps[..1]);
            store.Migrate("demo", steps);
            store.Migrate("demo", steps);
            // The value looks like SQL on purpose: passed as a parameter, it has to come back
            // unchanged as plain text after reopening.
            await store.WriteAsync((c, tx) => c.Execute("INSERT INTO demo(v, w) VALUES($v, $w)", tx, ("$v", "a"), ("$w", "'; DROP TABLE demo; --")));
        }
        await using var reopened = new BackendStore(_dir);
        Assert.Equal("'; DROP TABLE demo; --", await reopened.ReadAsync(c => c.Scalar<string>("SELECT w FROM demo")));
    }

    [Fact]
    public async Task Concurrent_writes_commit_together_but_a_failing_one_rolls_back_alone()
    {
        await using var store = new BackendStore(_dir);
        store.Migrate("demo", ["CREATE TABLE demo(id INTEGER PRIMARY KEY, v INTEGER NOT NULL)"]);

        // ToList starts all 200 writes before any is awaited, which gives the store the chance to
        // commit several together.
        var writes = Enumerable.Range(1, 200).Select(i => store.WriteAsync((c, tx) =>
        {
            c.Execute("INSERT INTO demo(id, v) VALUES($i, $i)", tx, ("$i", i));
            // Every tenth write fails after it wrote: its row must not survive, its neighbours' must.
            return i % 10 == 0 ? throw new InvalidOperationException("boom " + i) : i;
        })).ToList();
        // Failures become -1, a value no write returns, so one failed task does not hide the other
        // outcomes from WhenAll.
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                return await w;
            }
            catch (InvalidOperationException)
            {
                return -1;
            }
        }));

        // Of 1 to 200, the multiples of ten fail, which makes 20; the other 180 ids must be stored
        // without a gap.
        Assert.Equal(20, outcomes.Count(o => o == -1));
        var stored = await store.ReadAsync(c => c.Query("SELECT id FROM demo ORDER BY id", null, r => r.GetInt32(0)));
        Assert.Equal(Enumerable.Range(1, 200).Where(i => i % 10 != 0), stored);
    }

    [Fact]
    public void Sign_in_tokens_are_refused_when_forged_expired_or_for_another_provider()
    {
        // A fixed time is passed to every check, so expiry does not depend on the machine's clock.
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var tokens = new SignInTokens("key-one");
        var good = tokens.Issue(new SignInClaims(SignInTokens.Google, "sub-1", "battlekit", "a@b.cd", now.AddMinutes(5)));

        // The accepted case comes first, which shows the token is valid; each refusal after it
        // changes one thing, such as the key, the provider or the app. The token ends at minute 5,
        // so minute 6 is too late.
        Assert.True(tokens.TryVerify(good, SignInTokens.Google, "battlekit", now, out var claims));
        Assert.Equal("sub-1", claims!.Subject);
        Assert.False(new SignInTokens("key-two").TryVerify(good, SignInTokens.Google, "battlekit", now, out _));
        Assert.False(tokens.TryVerify(good, SignInTokens.Apple, "battlekit", now, out _));
        Assert.False(tokens.TryVerify(good, SignInTokens.Google, "other-app", now, out _));
        Assert.False(tokens.TryVerify(good, SignInTokens.Google, "battlekit", now.AddMinutes(6), out _));
        Assert.False(tokens.TryVerify(good[..^2] + "AA", SignInTokens.Google, "battlekit", now, out _));
        // Text that is no token at all gives false, not an exception.
        Assert.False(tokens.TryVerify("not-a-token", SignInTokens.Google, "battlekit", now, out _));
    }
}
