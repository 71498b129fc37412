using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BattleKit.TestKit;

/// <summary>
/// A throwaway PostgreSQL cluster: initdb on a temporary directory owned by the "postgres" user (initdb refuses
/// root), listening on a free loopback port (never 5432), stopped by its pid once this process has ended, or
/// earlier by <see cref="Dispose"/>. The distribution's own cluster is never touched. The tests share one run's
/// cluster (<see cref="Shared"/>), each data directory in a schema of its own; a benchmark starts a durable one
/// of its own (<see cref="StartDurable"/>).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>Set to "postgres" to run the backend tests on PostgreSQL instead of SQLite.</summary>
    public const string StoreVariable = "BATTLEKIT_TEST_STORE";

    private static readonly Lazy<PostgresCluster> Instance = new(() => Start(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly string _root;
    private readonly string _pool;

    private PostgresCluster(string bin, string root, int port, string pool)
    {
        _bin = bin;
        _root = root;
        Port = port;
        _pool = pool;
    }

    public int Port { get; }

    public static bool Enabled =>
        string.Equals(Environment.GetEnvironmentVariable(StoreVariable), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>The run's cluster, started at the first call.</summary>
    public static PostgresCluster Shared => Instance.Value;

    /// <summary>
    /// A cluster of its own, durable as an operator would run it (fsync and synchronous commit on), for a
    /// comparison run under load; <see cref="Dispose"/> stops it.
    /// </summary>
    public static PostgresCluster StartDurable() => Start(durable: true);

    /// <summary>A connection string to a schema of its own (made by the backend at its first start).</summary>
    public string ConnectionString(string schema) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Search Path={schema};" + _pool;

    /// <summary>Stops a cluster started with <see cref="StartDurable"/> and removes its folder.</summary>
    public void Dispose()
    {
        // pg_ctl signals the pid of the server's pid file and waits for it to end.
        AsPostgres(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_root, "data"), "-m", "fast", "-w", "-t", "60", "stop");
        Directory.Delete(_root, recursive: true);
    }

    private static PostgresCluster Start(bool durable)
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault() ?? throw new InvalidOperationException("PostgreSQL is not installed (scripts/setup test installs it).");
        var root = Path.Combine(Path.GetTempPath(), (durable ? "bk-load-pg-" : "bk-pg-") + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Run("chown", "postgres:postgres", root);
        var data = Path.Combine(root, "data");
        List<string> initdb = [Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8"];
        if (!durable)
        {
            initdb.Add("--no-sync");
        }
        AsPostgres([.. initdb]);
        // A test cluster: durability across a power cut is not under test, speed under load is. A durable one runs
        // with fsync and synchronous commit on, as an operator's would.
        var server = durable
            ? "-c max_connections=300"
            : "-c max_connections=600 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c shared_buffers=64MB";
        var log = Path.Combine(root, "log");
        int port;
        for (var attempt = 1; ; attempt++)
        {
            // A port free when chosen may be taken before the server binds it (every other server on the machine
            // chooses from the same range); then the server starts again on another.
            port = FreePort();
            File.Delete(log);
            try
            {
                AsPostgres(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", log, "-w", "-t", "120", "-o",
                    $"-p {port} -k {root} -c listen_addresses=127.0.0.1 {server}", "start");
                break;
            }
            catch (InvalidOperationException) when (attempt < 5 && File.Exists(log)
                && File.ReadAllText(log).Contains("Address already in use", StringComparison.Ordinal))
            {
            }
        }
        var pid = int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        WatchFromOutside(bin, root, pid);
        var pool = durable ? "Maximum Pool Size=64" : "Maximum Pool Size=12;Timeout=60;Command Timeout=120";
        return new PostgresCluster(bin, root, port, pool);
    }

    /// <summary>
    /// A watcher that outlives the test process by a moment: once that process is gone (ended or crashed) it stops
    /// the server by its pid file (pg_ctl's fast shutdown, SIGKILL to the pid if that fails) and removes the folder,
    /// unless the cluster was stopped and removed already (its pid may belong to another process by then).
    /// </summary>
    private static void WatchFromOutside(string bin, string root, int pid)
    {
        const string Script = """
            while kill -0 "$1" 2>/dev/null; do sleep 1; done
            [ -d "$3" ] || exit 0
            runuser -u postgres -- "$2" -D "$3" -m fast -w -t 60 stop >/dev/null 2>&1 || kill -KILL "$4"
            rm -rf "$5"
            """;
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", Script, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Path.Combine(bin, "pg_ctl"), Path.Combine(root, "data"), pid.ToString(System.Globalization.CultureInfo.InvariantCulture), root })
        {
            info.ArgumentList.Add(a);
        }
        using var watcher = Process.Start(info) ?? throw new InvalidOperationException("The cluster's watcher did not start.");
    }

    private static int FreePort()
    {
        while (true)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            if (port != 5432)
            {
                return port;
            }
        }
    }

    private static void AsPostgres(params string[] command) => Run("runuser", ["-u", "postgres", "--", .. command]);

    private static void Run(string file, params string[] args)
    {
        // Only the errors are read (the server's own output goes to its log file).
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
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {errors}");
        }
    }
}
