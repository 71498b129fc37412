namespace BattleKit.Backend.Hosting;

/// <summary>
/// Everything an operator may tune. Bound from the "Backend" configuration section (appsettings, environment
/// variables "Backend__Name", command line "--Backend:Name=value", or "backend.settings.json" in the data
/// directory). Keys the client builds in have the same defaults here, so the two sides agree out of the box.
/// </summary>
public sealed class BackendSettings
{
    public const string SectionName = "Backend";

    /// <summary>First path segment of every API address; must equal the client's ApplicationKey.</summary>
    public string ApplicationKey { get; set; } = "battlekit";

    /// <summary>Key of the request-field cipher (XOR + Base64); must equal the client's ApplicationSecretKey.</summary>
    public string ApplicationSecretKey { get; set; } = "BattleKitRequestFieldSecret";

    /// <summary>API version the client sends; only recorded, never enforced.</summary>
    public string ApiVersion { get; set; } = "1.0";

    /// <summary>
    /// HMAC key of the sign-in stand-in's tokens (Facebook, Google, Apple). Empty (the default): a random key is made
    /// at first start and kept in the database, so every instance on one data directory shares it.
    /// </summary>
    public string SignInSigningKey { get; set; } = "";

    /// <summary>
    /// The database. Empty (the default): the SQLite file in the data directory. A PostgreSQL connection string
    /// ("Host=db.example;Database=battlekit;Username=...;Password=..."): that database, which several backend
    /// instances may share.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// Turns on the local "/control" routes that move the server clock and misbehave the time checks. Only test hosts
    /// set it; a backend started the ordinary way answers 404 there.
    /// </summary>
    public bool EnableTestControl { get; set; }

    /// <summary>
    /// Base address written into the links the server hands out (files, builds, receipts), such as
    /// "https://game.example". Empty: the address the server listens on; never the request's Host header.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Audience that a sign-in token must name to be accepted here.</summary>
    public string SignInAudience { get; set; } = "battlekit";

    /// <summary>
    /// Stored hash of the operator credential ("pbkdf2-sha256$iterations$saltB64$hashB64"). When empty the backend
    /// makes one from <see cref="OperatorInitialToken"/> at first start and keeps only the hash in its database.
    /// </summary>
    public string OperatorTokenHash { get; set; } = "";

    /// <summary>
    /// Operator credential that seeds (or, when it changed, replaces) the stored hash; empty = none given. Give it in
    /// the environment ("Backend__OperatorInitialToken") or through <see cref="OperatorTokenFile"/>: the server
    /// refuses to start when it is on the command line, which every local user can read.
    /// </summary>
    public string OperatorInitialToken { get; set; } = "";

    /// <summary>A file whose first line is the operator credential (used when <see cref="OperatorInitialToken"/> is empty).</summary>
    public string OperatorTokenFile { get; set; } = "";

    /// <summary>
    /// The admin portal's operators by name ("Backend:Operators:NAME:TokenHash" or ":TokenFile"), each with the
    /// stored hash of its token or a file whose first line is the token; never on the command line.
    /// </summary>
    public Dictionary<string, NamedOperator> Operators { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Largest configuration upload of the admin portal (bytes of the gzip file).</summary>
    public int MaxConfigurationUploadBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest design document the admin portal unpacks (bytes).</summary>
    public int MaxConfigurationBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>Largest accepted upload (bytes).</summary>
    public int MaxUploadBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest request body (bytes) the envelope endpoint reads.</summary>
    public int MaxRequestBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Longest mail body stored, in characters.</summary>
    public int MaxMailBodyLength { get; set; } = 2000;

    /// <summary>Longest mail title stored, in characters.</summary>
    public int MaxMailTitleLength { get; set; } = 100;

    /// <summary>Largest match-history detail text, in characters.</summary>
    public int MaxHistoryDetailLength { get; set; } = 64 * 1024;

    /// <summary>Hours a session token stays valid without a new login.</summary>
    public double SessionLifetimeHours { get; set; } = 24 * 30;

    /// <summary>Seconds after a social login in which the same device may delete the device account it merged.</summary>
    public double MergeWindowSeconds { get; set; } = 600;

    /// <summary>Folder of the packaged design data ("assets"); empty = found next to the program or the solution.</summary>
    public string AssetsDirectory { get; set; } = "";

    /// <summary>The update-log picture, a PNG inside the assets folder; empty = none (the constants then name no picture).</summary>
    public string UpdateLogPicture { get; set; } = "Resources/BG/home.png";

    /// <summary>Path segments of the three time-check endpoints (US-west, Asia-north-east, Europe-west).</summary>
    public string[] TimeCheckRegions { get; set; } = ["us-west", "ap-northeast", "eu-west"];

    /// <summary>
    /// Largest delta of one "UpdateGameEventObjectPoint": one battle takes at most a shared boss's whole health, so
    /// the bound sits above the shipped bosses' health at the highest event level.
    /// </summary>
    public int MaxEventObjectDelta { get; set; } = 100_000;

    /// <summary>Most points a new event object may start with (a shared boss's full health); a larger proposal is cut to it.</summary>
    public int MaxEventObjectPoints { get; set; } = 1_000_000;

    /// <summary>Sessions kept in memory at most; the oldest quarter is dropped past it (they are read again).</summary>
    public int SessionCacheSize { get; set; } = 20_000;

    /// <summary>Seconds a cached session is trusted before it is read again (a revocation by another instance shows then).</summary>
    public double SessionCacheSeconds { get; set; } = 60;

    /// <summary>Minutes an issued match stays open for its history entry and its score changes.</summary>
    public double MatchLifetimeMinutes { get; set; } = 30;

    /// <summary>Matches one player may be issued against one other per server day (none more after a win).</summary>
    public int MatchesPerPairPerDay { get; set; } = 5;

    /// <summary>Data rows one player may hold ("UpdateUserData", "ResetUserData").</summary>
    public int MaxUserDataRows { get; set; } = 1000;

    /// <summary>Bytes of row names and values one player may hold.</summary>
    public long MaxUserDataBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Bytes of realtime data under one player's node users/&lt;id&gt;.</summary>
    public long MaxPlayerNodeBytes { get; set; } = 1024 * 1024;

    /// <summary>Bytes of stored files one player may own.</summary>
    public long MaxStorageBytesPerPlayer { get; set; } = 16L * 1024 * 1024;

    /// <summary>Analytics rows one caller (player, device or anonymous id) may add per server day, per sink.</summary>
    public int MaxAnalyticsEventsPerDay { get; set; } = 5000;

    /// <summary>
    /// Analytics rows without a session per address and server day, on top of the per-device count (a caller
    /// picks its own device id). Every client on this machine shares 127.0.0.1.
    /// </summary>
    public int MaxAnonymousAnalyticsEventsPerDayPerAddress { get; set; } = 5000;

    /// <summary>
    /// Minutes the answer of a write is kept for copies of its envelope (same session and GUID), which get that
    /// answer and change nothing: longer than the game's whole retry of one request.
    /// </summary>
    public double RetriedWriteMinutes { get; set; } = 30;

    /// <summary>Seconds a copy waits for the first copy's answer while that one still runs.</summary>
    public double RetriedWriteWaitSeconds { get; set; } = 30;

    /// <summary>Seconds after which a first copy that never answered (its instance stopped) is taken over by a copy.</summary>
    public double RetriedWriteStaleSeconds { get; set; } = 120;

    /// <summary>Mails one player may send per minute.</summary>
    public int MaxMailPerMinute { get; set; } = 20;

    /// <summary>"GetApplicationData" calls without a session, per device id and minute.</summary>
    public int AnonymousAppDataPerMinute { get; set; } = 30;

    /// <summary>
    /// "GetApplicationData" calls without a session, per address and minute. Every client on this machine shares
    /// 127.0.0.1, so this is higher than the per-device limit.
    /// </summary>
    public int AnonymousAppDataPerMinutePerAddress { get; set; } = 300;

    /// <summary>What a test host changes: the limits keyed by address, which all local test clients share.</summary>
    public void RaiseRateLimitsForTests()
    {
        AnonymousAppDataPerMinutePerAddress = 1_000_000;
        MaxAnonymousAnalyticsEventsPerDayPerAddress = 1_000_000;
    }

    /// <summary>Clans, trade and the clan-war season.</summary>
    public Clans.ClansSettings Clans { get; set; } = new();

    /// <summary>Season length and event periods of the served game constants.</summary>
    public AppData.ScheduleSettings Schedule { get; set; } = new();
}

/// <summary>One operator of the admin portal: the hash of its token, or a file that holds the token.</summary>
public sealed class NamedOperator
{
    public string TokenHash { get; set; } = "";

    public string TokenFile { get; set; } = "";
}
