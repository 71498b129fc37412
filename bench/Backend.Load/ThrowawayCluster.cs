using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace BattleKit.Backend.Load;

/// <summary>
/// A PostgreSQL cluster of its own for one comparison run: initdb on a temporary directory owned by "postgres"
/// (initdb refuses root), a free loopback port (never 5432), stopped by its pid at the end. A watcher stops it
/// too, should this process end without doing so. The distribution's cluster is never touched.
/// </summary>
internal sealed class ThrowawayCluster : IDisposable
{
    private readonly string _bin;
    private readonly string _root;

    private ThrowawayCluster(string bin, string root, int port)
    {
        _bin = bin;
        _root = root;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString(string schema) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Search Path={schema};Maximum Pool Size=64";

    public static ThrowawayCluster Start()
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault() ?? throw new InvalidOperationException("PostgreSQL is not installed (scripts/setup test installs it).");
        var root = Path.Combine(Path.GetTempPath(), "bk-load-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Run("chown", "postgres:postgres", root);
        var data = Path.Combine(root, "data");
        AsPostgres(Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8");
        int port;
        do
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        while (port == 5432);
        // Durable as an operator would run it (fsync and synchronous commit on).
        AsPostgres(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "120", "-o",
            $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=300", "start");
        var pid = File.ReadLines(Path.Combine(data, "postmaster.pid")).First();
        const string Watch = """
            while kill -0 "$1" 2>/dev/null; do sleep 1; done
            [ -d "$3" ] || exit 0
            runuser -u postgres -- "$2" -D "$3" -m fast -w -t 60 stop >/dev/null 2>&1 || kill -KILL "$4"
            rm -rf "$5"
            """;
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", Watch, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), Path.Combine(bin, "pg_ctl"), data, pid, root })
        {
            info.ArgumentList.Add(a);
        }
        using (Process.Start(info))
        {
        }
        return new ThrowawayCluster(bin, root, port);
    }

    public void Dispose()
    {
        // pg_ctl signals the pid of the server's pid file and waits for it to end.
        AsPostgres(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_root, "data"), "-m", "fast", "-w", "-t", "60", "stop");
        Directory.Delete(_root, recursive: true);
    }

    private static void AsPostgres(params string[] command) => Run("runuser", ["-u", "postgres", "--", .. command]);

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start.");
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {errors}");
        }
    }
}
