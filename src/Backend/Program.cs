using BattleKit.Backend.Hosting;

namespace BattleKit.Backend;

public static class Program
{
    /// <summary>
    /// Stand-alone server for several clients: <c>--urls http://127.0.0.1:8080 --data-dir DIR</c>. Other options are
    /// settings, as <c>--Backend:OperatorTokenFile=PATH</c>; the operator credential itself comes from the
    /// environment or that file, never the command line.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var urls = "http://127.0.0.1:8080";
        var dataDir = Path.Combine(Environment.CurrentDirectory, "backend-data");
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
                case "--help" or "-h":
                    Console.WriteLine("usage: Backend [--urls URLS] [--data-dir DIR] [--Backend:Setting=value ...]");
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        try
        {
            await using var host = await BackendHost.StartAsync(dataDir, urls, null, [.. rest]).ConfigureAwait(false);
            // The line tests and tools wait for before they send requests.
            Console.WriteLine($"BattleKit backend listening on {host.BaseUrl} (data: {host.DataDirectory})");
            await host.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"BattleKit backend could not start: {e.Message}");
            return 1;
        }
    }
}
