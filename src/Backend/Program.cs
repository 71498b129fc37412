using BattleKit.Backend.Hosting;

namespace BattleKit.Backend;

public static class Program
{
    /// <summary>
    /// Stand-alone server for several clients: <c>--urls http://127.0.0.1:8080 --data-dir DIR</c>. Other options are
    /// settings, as <c>--Backend:OperatorTokenFile=PATH</c>; the operator credential itself comes from the
    /// environment or that file, never the command line. With <c>--stop-when-input-closes</c> it stops once its
    /// standard input ends: the game that started it has gone, however it went.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var urls = "http://127.0.0.1:8080";
        var dataDir = Path.Combine(Environment.CurrentDirectory, "backend-data");
        var stopWhenInputCloses = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--stop-when-input-closes":
                    stopWhenInputCloses = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Backend [--urls URLS] [--data-dir DIR] [--stop-when-input-closes] [--Backend:Setting=value ...]");
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        // Watched from the start, so an owner that goes while the server is still starting stops it as well.
        var inputClosed = stopWhenInputCloses ? Task.Run(WaitForEndOfInput) : null;
        try
        {
            await using var host = await BackendHost.StartAsync(dataDir, urls, null, [.. rest]).ConfigureAwait(false);
            Console.WriteLine($"BattleKit backend time checks: {string.Join(' ', host.TimeServerAddresses)}");
            // The line tests and tools wait for before they send requests.
            Console.WriteLine($"BattleKit backend listening on {host.BaseUrl} (data: {host.DataDirectory})");
            var shutdown = host.WaitForShutdownAsync();
            if (inputClosed is not null && await Task.WhenAny(shutdown, inputClosed).ConfigureAwait(false) == inputClosed)
            {
                // Nobody is left to answer: open requests get a moment, not the full shutdown time.
                await host.StopAsync(OwnerGoneGrace).ConfigureAwait(false);
                return 0;
            }
            await shutdown.ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"BattleKit backend could not start: {e.Message}");
            return 1;
        }
    }

    /// <summary>How long open requests may run on once the owning game has gone.</summary>
    public static readonly TimeSpan OwnerGoneGrace = TimeSpan.FromMilliseconds(300);

    static void WaitForEndOfInput()
    {
        using var input = Console.OpenStandardInput();
        var buffer = new byte[64];
        while (input.Read(buffer) > 0)
        {
        }
    }
}
