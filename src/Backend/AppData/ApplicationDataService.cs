using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.AppData;

/// <summary>
/// The application data the backend serves: rows packaged under assets/ (the design-data document, the game
/// constants and any file of assets/ApplicationData), replaced or extended by rows an operator uploaded, plus the
/// build-configuration row that points at a gzip copy of the current design-data document.
/// </summary>
public sealed class ApplicationDataService
{
    public const string Module = "appdata";
    public const string DesignDocument = "GameConfig_GameConfigurationHolder";
    public const string BuildLocation = "GameEngine_BuildConfigurationLocation";

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE app_data (
            attr_name TEXT PRIMARY KEY,
            attr_value TEXT NOT NULL,
            attr_type TEXT NOT NULL,
            position INTEGER NOT NULL,
            updated_at TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE config_builds (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            configuration_name TEXT NOT NULL,
            increment INTEGER NOT NULL,
            status INTEGER NOT NULL,
            checksum INTEGER NOT NULL,
            app_version TEXT NOT NULL,
            gzip BLOB NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX config_builds_name ON config_builds(configuration_name, status, increment);
        """,
    ];

    private readonly BackendStore _store;
    private readonly BackendClock _clock;
    private readonly ScheduleSettings _schedule;
    private readonly List<ApplicationData> _packaged;
    private readonly Lock _gate = new();
    private Snapshot? _snapshot;

    public ApplicationDataService(BackendStore store, BackendClock clock, BackendSettings settings)
    {
        _store = store;
        _clock = clock;
        _schedule = settings.Schedule;
        AssetsDirectory = FindAssets(settings.AssetsDirectory);
        UpdateLogPath = UpdateLogPicture.PathOf(AssetsDirectory, settings.UpdateLogPicture);
        EventIconFiles = EventIcons.Find(AssetsDirectory);
        _packaged = LoadPackaged(AssetsDirectory);
    }

    /// <summary>The assets folder in use, or null when none was found (then no packaged rows are served).</summary>
    public string? AssetsDirectory { get; }

    /// <summary>The design document packaged with the backend (not an operator's upload), or null.</summary>
    public string? PackagedDesignDocument => _packaged.FirstOrDefault(r => r.attr_name == DesignDocument)?.attr_value;

    /// <summary>The update-log picture served at <see cref="UpdateLogPicture.FileName"/>, or null when none is set.</summary>
    public string? UpdateLogPath { get; }

    /// <summary>The event icons served by their names (<see cref="EventIcons.Prefix"/> + file name), each with its file.</summary>
    public IReadOnlyDictionary<string, string> EventIconFiles { get; }

    /// <summary>Rows in serving order, the gzip of the design document with its CRC-32, and the published build.</summary>
    private sealed record Snapshot(List<ApplicationData> Rows, byte[]? DocumentGzip, uint DocumentCrc, PublishedBuild Build);

    /// <summary>The running number and version of the design document served (1 and "" for the packaged one).</summary>
    public sealed record PublishedBuild(int Increment, string AppVersion);

    /// <summary>The rows for "GetApplicationData"; the build row's address is made from <paramref name="baseUrl"/>.</summary>
    public async Task<List<ApplicationData>> RowsAsync(string baseUrl, string applicationKey)
    {
        var snap = await CurrentAsync().ConfigureAwait(false);
        var updateLog = UpdateLogPath is null ? "" : UpdateLogPicture.Url(baseUrl, applicationKey);
        // The shipped constants' address (or none) becomes this backend's own picture; an address the operator
        // put in the constants is served as named, whatever its host.
        var shipped = UpdateLogPicture.AddressIn(_packaged.FirstOrDefault(r => r.attr_name == ScheduleRollForward.ConstantsRow)?.attr_value);
        var rows = snap.Rows.Select(Scheduled).Select(r => r.attr_name != ScheduleRollForward.ConstantsRow
                || UpdateLogPicture.AddressIn(r.attr_value) is { Length: > 0 } named && named != shipped ? r
            : new ApplicationData { attr_name = r.attr_name, attr_type = r.attr_type, attr_value = UpdateLogPicture.Point(r.attr_value, updateLog) }).ToList();
        if (snap.DocumentGzip is not null && rows.All(r => r.attr_name != BuildLocation))
        {
            rows.Add(new ApplicationData
            {
                attr_name = BuildLocation,
                attr_type = "GameEngine",
                attr_value = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["ConfigurationName"] = DesignDocument,
                    ["UploadedURL"] = $"{baseUrl}/builds/{applicationKey}/{DesignDocument}.json.gz",
                    ["AppVersion"] = snap.Build.AppVersion,
                    ["Increment"] = snap.Build.Increment,
                    ["Status"] = 1,
                    ["Checksum"] = (long)snap.DocumentCrc,
                }),
            });
        }
        return rows;
    }

    /// <summary>The build served now: its running number and version.</summary>
    public async Task<PublishedBuild> CurrentBuildAsync() => (await CurrentAsync().ConfigureAwait(false)).Build;

    /// <summary>
    /// Records an uploaded build of the design document (its gzip as uploaded). A published one replaces the served
    /// document and its build row, with the next running number; a work in progress is only kept. Returns the
    /// build's running number and id.
    /// </summary>
    public async Task<(int Increment, long Id)> AddBuildAsync(string document, byte[] gzip, uint checksum, bool published, string appVersion)
    {
        var now = BackendClock.Format(_clock.UtcNow);
        var result = await _store.WriteAsync((c, tx) =>
        {
            var increment = (int)((c.Scalar<long?>(
                "SELECT MAX(increment) FROM config_builds WHERE configuration_name = $n AND status = 1", tx, ("$n", DesignDocument)) ?? 1) + 1);
            var id = c.Scalar<long>(
                "INSERT INTO config_builds(configuration_name, increment, status, checksum, app_version, gzip, at) " +
                "VALUES($n, $i, $s, $c, $v, $g, $now) RETURNING id", tx,
                ("$n", DesignDocument), ("$i", increment), ("$s", published ? 1 : 0), ("$c", (long)checksum), ("$v", appVersion), ("$g", gzip), ("$now", now));
            if (published)
            {
                var next = c.Scalar<long?>("SELECT MAX(position) FROM app_data", tx) ?? 0;
                c.Execute(
                    "INSERT INTO app_data(attr_name, attr_value, attr_type, position, updated_at) VALUES($n, $v, 'GameEngine', $p, $now) " +
                    "ON CONFLICT(attr_name) DO UPDATE SET attr_value = excluded.attr_value, updated_at = excluded.updated_at",
                    tx, ("$n", DesignDocument), ("$v", document), ("$p", next + 1), ("$now", now));
            }
            return (increment, id);
        }).ConfigureAwait(false);
        if (published)
        {
            lock (_gate)
            {
                _snapshot = null;
            }
        }
        return result;
    }

    /// <summary>The gzip of a build kept as work in progress, or null.</summary>
    public Task<byte[]?> WorkInProgressGzipAsync(long id) => _store.ReadAsync(c => c.Query(
        "SELECT gzip FROM config_builds WHERE id = $id AND status = 0", null, r => (byte[])r.GetValue(0), ("$id", id)).FirstOrDefault());

    /// <summary>The gzip-compressed design-data document, or null when there is none.</summary>
    public async Task<byte[]?> DocumentGzipAsync() => (await CurrentAsync().ConfigureAwait(false)).DocumentGzip;

    /// <summary>Stores operator rows (replacing rows of the same name) and serves them from now on.</summary>
    public async Task UploadAsync(IReadOnlyList<ApplicationData> rows)
    {
        var now = BackendClock.Format(_clock.UtcNow);
        await _store.WriteAsync((c, tx) =>
        {
            var next = c.Scalar<long?>("SELECT MAX(position) FROM app_data", tx) ?? 0;
            foreach (var row in rows)
            {
                c.Execute(
                    "INSERT INTO app_data(attr_name, attr_value, attr_type, position, updated_at) VALUES($n, $v, $t, $p, $now) " +
                    "ON CONFLICT(attr_name) DO UPDATE SET attr_value = excluded.attr_value, attr_type = excluded.attr_type, updated_at = excluded.updated_at",
                    tx, ("$n", row.attr_name), ("$v", row.attr_value), ("$t", row.attr_type), ("$p", ++next), ("$now", now));
            }
        }).ConfigureAwait(false);
        lock (_gate)
        {
            _snapshot = null;
        }
    }

    /// <summary>The current season: "seasonId" of the game constants row (0 when missing or unreadable).</summary>
    public async Task<int> SeasonIdAsync()
    {
        var snap = await CurrentAsync().ConfigureAwait(false);
        var row = snap.Rows.LastOrDefault(r => r.attr_name == ScheduleRollForward.ConstantsRow);
        var constants = row is null ? null : Scheduled(row).attr_value;
        if (string.IsNullOrEmpty(constants))
        {
            return 0;
        }
        try
        {
            using var doc = JsonDocument.Parse(constants);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("seasonId", out var id) &&
                   id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var n) ? n : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>The game constants with their season and events rolled to the backend clock; other rows as they are.</summary>
    private ApplicationData Scheduled(ApplicationData row)
    {
        if (row.attr_name != ScheduleRollForward.ConstantsRow)
        {
            return row;
        }
        var value = ScheduleRollForward.Apply(row.attr_value, _clock.UtcNow, _schedule);
        return ReferenceEquals(value, row.attr_value) ? row : new ApplicationData { attr_name = row.attr_name, attr_type = row.attr_type, attr_value = value };
    }

    private async Task<Snapshot> CurrentAsync()
    {
        lock (_gate)
        {
            if (_snapshot is not null)
            {
                return _snapshot;
            }
        }
        var uploaded = await _store.ReadAsync(c => c.Query(
            "SELECT attr_name, attr_value, attr_type FROM app_data ORDER BY position", null,
            r => new ApplicationData { attr_name = r.GetString(0), attr_value = r.GetString(1), attr_type = r.GetString(2) }))
            .ConfigureAwait(false);
        var rows = _packaged.Select(p => uploaded.FirstOrDefault(u => u.attr_name == p.attr_name) ?? p).ToList();
        rows.AddRange(uploaded.Where(u => _packaged.All(p => p.attr_name != u.attr_name)));
        if (rows.All(r => r.attr_name != "AdsUnitConfigurations"))
        {
            // Ads through the one distributor the game knows (Admob, 1) for both kinds, without ad unit ids.
            rows.Add(new ApplicationData
            {
                attr_name = "AdsUnitConfigurations",
                attr_value = """{"adDistributors":[1],"videoDistributor":1,"interstitialDistributor":1}""",
            });
        }

        var doc = rows.FirstOrDefault(r => r.attr_name == DesignDocument)?.attr_value;
        byte[]? gzip = null;
        uint crc = 0;
        if (!string.IsNullOrEmpty(doc))
        {
            var bytes = Encoding.UTF8.GetBytes(doc);
            crc = Crc32.HashToUInt32(bytes);
            using var buffer = new MemoryStream();
            using (var z = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(bytes);
            }
            gzip = buffer.ToArray();
        }
        var build = await _store.ReadAsync(c => c.Query(
            "SELECT increment, app_version FROM config_builds WHERE configuration_name = $n AND status = 1 ORDER BY increment DESC LIMIT 1", null,
            r => new PublishedBuild(r.GetInt32(0), r.GetString(1)), ("$n", DesignDocument)).FirstOrDefault()).ConfigureAwait(false);
        var snap = new Snapshot(rows, gzip, crc, build ?? new PublishedBuild(1, ""));
        lock (_gate)
        {
            _snapshot ??= snap;
            return _snapshot;
        }
    }

    private static List<ApplicationData> LoadPackaged(string? assets)
    {
        var rows = new List<ApplicationData>();
        if (assets is null)
        {
            return rows;
        }
        void Add(string file, string type)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (rows.All(r => r.attr_name != name))
            {
                rows.Add(new ApplicationData { attr_name = name, attr_value = File.ReadAllText(file), attr_type = type });
            }
        }
        foreach (var name in new[] { DesignDocument, "GameEngine_DataConfiguration" })
        {
            foreach (var ext in new[] { ".json", ".txt" })
            {
                var file = Path.Combine(assets, "Data", name + ext);
                if (File.Exists(file))
                {
                    Add(file, "GameEngine");
                    break;
                }
            }
        }
        var folder = Path.Combine(assets, "ApplicationData");
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                Add(file, "");
            }
        }
        return rows;
    }

    /// <summary>The configured folder, else "assets" next to the program, else the one beside the solution file.</summary>
    public static string? FindAssets(string configured)
    {
        if (configured.Length > 0)
        {
            return Directory.Exists(configured) ? Path.GetFullPath(configured) : null;
        }
        var local = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(local))
        {
            return local;
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "BattleKit.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                {
                    return Path.Combine(dir.FullName, "assets");
                }
            }
        }
        return null;
    }
}
