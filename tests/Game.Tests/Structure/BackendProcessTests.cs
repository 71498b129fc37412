using System.Globalization;
using BattleKit.App;
using BattleKit.Platform.Logging;
using Xunit;

namespace BattleKit.Tests.Structure;

/// <summary>The backend as the played game starts it: a process of its own, run from the game's folder.</summary>
public sealed class BackendProcessTests : IDisposable
{
    readonly string _player = Path.Combine(Path.GetTempPath(), "battlekit-backend-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_player, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Closing_the_link_ends_the_backend_process_whether_or_not_it_was_listening_yet(bool waitUntilListening)
    {
        var log = new MemoryLogSink();
        var link = BackendLink.StartOwnProcess(_player, new Log(log));
        try
        {
            Assert.True(link.Embedded);
            if (waitUntilListening)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                while (!link.IsReady && link.Error is null)
                    await Task.Delay(20, limit.Token);
                Assert.True(link.IsReady, link.Error);
                Assert.StartsWith("http://127.0.0.1:", link.BaseUrl, StringComparison.Ordinal);
                Assert.True(log.Contains($"(process {ServerProcesses().Single()})"), string.Join('\n', log.Entries.Select(e => e.Message)));
                // It serves the time checks at the addresses it announced.
                using var http = new HttpClient();
                using var answer = await http.GetAsync(link.TimeServers[0]);
                Assert.True(answer.IsSuccessStatusCode, $"{link.TimeServers[0]} answered {answer.StatusCode}");
            }
        }
        finally
        {
            await link.DisposeAsync();
        }

        Assert.Empty(ServerProcesses());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task The_backend_process_runs_as_soon_as_the_link_is_made_so_none_is_forked_while_the_window_opens()
    {
        var link = BackendLink.StartOwnProcess(_player, new Log(new MemoryLogSink()));
        try
        {
            // A backend forked while the window's libraries start up could inherit a pipe of theirs and keep it open.
            Assert.Single(ServerProcesses());
        }
        finally
        {
            await link.DisposeAsync();
        }
        Assert.Empty(ServerProcesses());
    }

    /// <summary>The living processes whose command line names this test's server folder (one not yet reaped is gone).</summary>
    List<int> ServerProcesses()
    {
        var server = Path.Combine(_player, BackendLink.ServerFolder);
        var found = new List<int>();
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(entry, "stat"));
                if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z'))
                    continue;
                if (File.ReadAllText(Path.Combine(entry, "cmdline")).Split('\0').Contains(server))
                    found.Add(id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone while looked at.
            }
        }
        return found;
    }
}
