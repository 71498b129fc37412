/*
 * Checks how the backend guards its operator credential: the waiting time after wrong guesses, the
 * refusal to take it from command line arguments, and its replacement across restarts. The
 * guessing test goes through real requests and then reads the failure count from the
 * OperatorCredential service in the host. The restart test opens several hosts one after another
 * on the same data directory, so what one stores is what the next finds. Time moves only through
 * the clock offset, which the tests set themselves.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Operators;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>Guessing the operator credential, reading it from the process list, changing it.</summary>
public sealed class OperatorCredentialTests
{
    /// <summary>
    /// A request only the operator may make, with the credential in its body. A new object is built
    /// per call, and status 0 or 3 in the reply tells whether the credential was accepted.
    /// </summary>
    private static JsonObject Counter(string credential) => new()
    {
        ["ObjectStatPoints"] = new JsonArray(new JsonObject { ["object_id"] = "world", ["field_name"] = "opened", ["field_value_int"] = 1 }),
        ["AdminToken"] = credential,
    };

    [Fact]
    public async Task Wrong_guesses_are_refused_for_a_doubling_time_and_the_operator_gets_in_after_it()
    {
        await using var backend = new BackendFixture { Configure = s => s.OperatorInitialToken = "the-real-one" };
        await backend.InitializeAsync();
        var p = backend.NewClient();
        await p.LoginDeviceAsync();
        // The windows are seconds long: only the test moves the server's time.
        using var held = backend.Host.Clock.Hold();
        // The offset counts from the held start and not from the last move: 1.5, 2.5 and 4 are
        // points on one time line.
        async Task MoveAsync(double seconds) =>
            (await backend.Http.PostAsJsonAsync(backend.Host.BaseUrl + "/control/clock", new { offsetSeconds = seconds })).EnsureSuccessStatusCode();

        // The first failure opens a window of one second, so the next call at offset 0 falls
        // inside it.
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Counter("guess-1"))).Status());
        // Inside the window even the right credential is refused, at once.
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Counter("the-real-one"))).Status());
        await MoveAsync(1.5);
        // At 1.5 the first window is over, so this guess is judged, counted as the second failure
        // and opens two seconds, up to 3.5. The right credential is therefore refused at 2.5 and
        // accepted at 4.
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Counter("guess-2"))).Status());
        await MoveAsync(2.5);
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Counter("the-real-one"))).Status());
        var credential = backend.Host.Services.GetRequiredService<OperatorCredential>();
        // Four calls were refused but only two were counted: those inside a window do not add
        // failures or lengthen the wait.
        Assert.Equal(2, credential.Failures);
        await MoveAsync(4);
        Assert.Equal(0, (await p.PostAsync("AddServerObjectStatPoint", Counter("the-real-one"))).Status());
        Assert.Equal(0, credential.Failures);
        // A call without any credential is no guess.
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Counter(""))).Status());
        Assert.Equal(0, credential.Failures);
        // The wait doubles from one second, 1, 2, 4, 8, 16 for the fifth failure, and stops
        // growing at fifteen minutes.
        Assert.Equal(TimeSpan.FromSeconds(16), OperatorCredential.Backoff(5));
        Assert.Equal(TimeSpan.FromMinutes(15), OperatorCredential.Backoff(30));
    }

    /// <summary>
    /// The second case spells the key in lower case, since configuration keys are matched without
    /// regard to case and the refusal has to be as well.
    /// </summary>
    [Theory]
    [InlineData("--Backend:OperatorInitialToken=visible-in-ps")]
    [InlineData("--backend:operatortokenhash=pbkdf2-sha256$1$AA==$AA==")]
    public async Task The_credential_on_the_command_line_refuses_the_start_with_a_clear_message(string arg)
    {
        using var dir = new TempDir();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            BackendHost.StartAsync(dir.Path, BackendHost.LoopbackAnyPort, null, [arg]));
        Assert.Contains("command line", e.Message);
        // The message may name the cause but must not repeat the value, or the credential would
        // end up in logs.
        Assert.DoesNotContain("visible-in-ps", e.Message);
    }

    [Fact]
    public async Task The_credential_comes_from_a_file_and_a_changed_one_replaces_the_stored_hash()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "operator.txt");
        // The file ends in a line break, as editors leave it, yet Verify succeeds with the bare
        // text: the line break is not part of the credential.
        await File.WriteAllTextAsync(file, "first-credential\n");
        var data = Path.Combine(dir.Path, "data");
        await using (var host = await BackendHost.StartTestHostAsync(data, s => s.OperatorTokenFile = file))
        {
            Assert.True(host.Services.GetRequiredService<OperatorCredential>().Verify("first-credential"));
        }
        await using (var host = await BackendHost.StartTestHostAsync(data, s => s.OperatorInitialToken = "second-credential"))
        {
            var credential = host.Services.GetRequiredService<OperatorCredential>();
            Assert.False(credential.Verify("first-credential"));
            // The failed Verify just above opened a window of one second; without moving the clock
            // the right credential would be refused too.
            host.Clock.Offset = TimeSpan.FromSeconds(2);
            Assert.True(credential.Verify("second-credential"));
        }
        // Started without one, the stored hash of the newest stays; the credential itself is nowhere on disk.
        await using (var host = await BackendHost.StartTestHostAsync(data))
        {
            Assert.True(host.Services.GetRequiredService<OperatorCredential>().Verify("second-credential"));
        }
        // Pooled connections keep the database file open after the host is disposed; they are let
        // go before the file is read directly.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = await File.ReadAllTextAsync(Path.Combine(data, Storage.BackendStore.FileName));
        Assert.DoesNotContain("second-credential", db);
        // A configured file that does not exist stops the start, so a mistyped path cannot pass
        // unnoticed.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            BackendHost.StartTestHostAsync(Path.Combine(dir.Path, "other"), s => s.OperatorTokenFile = Path.Combine(dir.Path, "none.txt")));
    }
}
