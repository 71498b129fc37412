using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.Device;

/// <summary>
/// Facts about the device the game runs on. The device id is a random 32-hex-digit id made the first
/// time a data directory is used and kept there, so each player directory is its own device and no
/// hardware id is ever read. The id is the player's way back into the account, so it is written twice
/// ("device-id" and "device-id.copy"); a damaged copy is mended from the other, and the damaged bytes are
/// kept in "damaged/" (the newest <see cref="DamagedCopiesKept"/> of each file). When the copies disagree or
/// are both lost, the id the player's file names (see <see cref="Resolve"/>) decides, so the game goes on
/// playing the account it played; every copy that differs from the id used is kept in "damaged/" first.
/// </summary>
public sealed class DeviceInfo
{
    const string Category = "Device";
    const string DeviceIdFileName = "device-id";
    const string CopySuffix = ".copy";
    const string DamagedFolder = "damaged";

    readonly Log _log;
    readonly IUrlLauncher _launcher;
    readonly IClock _clock;
    readonly string _dataDirectory;
    readonly List<string> _notices = [];
    string? _deviceId;

    public DeviceInfo(string dataDirectory, Log log, IUrlLauncher? launcher = null, IClock? clock = null)
    {
        this._dataDirectory = Path.GetFullPath(dataDirectory);
        this._log = log;
        this._launcher = launcher ?? new SystemUrlLauncher();
        this._clock = clock ?? new SystemClock();
        DeviceModel = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
        SystemLanguage = LanguageName(CultureInfo.CurrentUICulture);
        AppVersion = VersionOf(Assembly.GetEntryAssembly());
    }

    /// <summary>32 lower-case hex digits, the same for every run on this data directory.</summary>
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId(null, null);

    /// <summary>
    /// Settles the id before its first use, told what the player's file knows: <paramref name="recorded"/>, the id
    /// the save store's user entry names, and <paramref name="opensPlayerFile"/>, whether the player file was
    /// written with a given id. When the id files disagree, are damaged or are gone, that id is the one used.
    /// </summary>
    public string Resolve(string? recorded, Func<string, bool>? opensPlayerFile)
    {
        if (_deviceId is null)
            _deviceId = LoadOrCreateDeviceId(IsId(recorded) ? recorded : null, opensPlayerFile);
        return _deviceId;
    }

    /// <summary>Damaged copies of each id file kept aside, newest first; older ones are removed.</summary>
    public int DamagedCopiesKept { get; set; } = 5;

    /// <summary>
    /// What the player must be told, at most one line: the id came back from the player file, the copies
    /// disagreed with nothing to decide between them, or both were damaged and this device is a new player.
    /// </summary>
    public IReadOnlyList<string> Notices => _notices;

    /// <summary>A description of the machine, such as "Debian GNU/Linux 12 (bookworm) X64".</summary>
    public string DeviceModel { get; set; }

    /// <summary>The English name of the system's language, such as "English" or "Vietnamese".</summary>
    public string SystemLanguage { get; set; }

    /// <summary>The game's version text (the entry program's informational version unless set).</summary>
    public string AppVersion { get; set; }

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning(Category, $"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }

        try
        {
            _launcher.Launch(uri);
            return true;
        }
        catch (Exception e)
        {
            _log.Error(Category, $"could not open {uri.Host}: {e.Message}");
            return false;
        }
    }

    /// <summary>The name the game's language list uses for a culture: its neutral English name.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        if (culture.Name.Length == 0)
            return "Unknown";
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            var name = culture.Name;
            var traditional = name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
                || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }

        while (!culture.IsNeutralCulture && culture.Parent.Name.Length > 0)
            culture = culture.Parent;
        return culture.EnglishName;
    }

    static string VersionOf(Assembly? assembly)
    {
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }

    string LoadOrCreateDeviceId(string? recorded, Func<string, bool>? opensPlayerFile)
    {
        var path = Path.Combine(_dataDirectory, DeviceIdFileName);
        var copy = path + CopySuffix;
        if (TryRead(path, out var first) && TryRead(copy, out var second) && first == second && (recorded is null || recorded == first))
            return first;

        try
        {
            Directory.CreateDirectory(_dataDirectory);
            // Two instances starting together on one directory must agree on a single id.
            using var gate = Lock(path + ".lock");
            var firstRead = TryRead(path, out first);
            var secondRead = TryRead(copy, out second);
            if (firstRead && secondRead && first == second && (recorded is null || recorded == first))
                return first;

            // The id the player's file names: recorded beside it, or the copy it was written with.
            var named = recorded ?? new[] { firstRead ? first : null, secondRead ? second : null }
                .FirstOrDefault(id => id is not null && SafeOpens(opensPlayerFile, id));
            var chosen = named ?? (firstRead ? first : secondRead ? second : null);
            if (chosen is not null)
            {
                var disagreed = firstRead && secondRead && first != second;
                foreach (var (file, read, id) in new[] { (path, firstRead, first), (copy, secondRead, second) })
                {
                    if (read && id == chosen)
                        continue;
                    // An older directory has the one file only; its copy is simply written.
                    if (File.Exists(file))
                        KeepDamaged(file);
                    WriteId(file, chosen);
                }
                // A copy that still holds the id used is a quiet mend; anything else changed which id this is.
                var kept = (firstRead && first == chosen) || (secondRead && second == chosen);
                if (named is not null && (disagreed || !kept))
                    Tell($"The device id in {_dataDirectory} was missing or damaged, or its two copies disagreed: the game goes on with the id " +
                        $"this device's player file names, so it plays the same account. Every copy that differed is kept in {DamagedPath}.");
                else if (disagreed)
                    Tell($"The two copies of the device id in {_dataDirectory} disagreed and no player file names either: the game " +
                        $"uses the one in {DeviceIdFileName}. Both are kept in {DamagedPath}.");
                else
                    _log.Warning(Category, $"a copy of the device id in {_dataDirectory} was damaged; mended from the other copy");
                return chosen;
            }

            var lost = File.Exists(path) || File.Exists(copy);
            foreach (var file in new[] { path, copy })
            {
                if (File.Exists(file))
                    KeepDamaged(file);
            }
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            WriteId(path, made);
            WriteId(copy, made);
            if (lost)
                Tell($"Both copies of the device id in {_dataDirectory} were damaged and no player file names one: this device now plays as a new player. " +
                    $"The damaged files are kept in {DamagedPath}.");
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error(Category, $"cannot keep the device id in {_dataDirectory}: {e.Message}; this run uses " + (recorded is null ? "a new one" : "the player file's"));
            return recorded ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    string DamagedPath => Path.Combine(_dataDirectory, DamagedFolder);

    void Tell(string notice)
    {
        _notices.Add(notice);
        _log.Error(Category, notice);
    }

    bool SafeOpens(Func<string, bool>? opens, string id)
    {
        try
        {
            return opens?.Invoke(id) == true;
        }
        catch (Exception e)
        {
            _log.Warning(Category, $"could not check the player file against a device id: {e.Message}");
            return false;
        }
    }

    static bool IsId(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>Writes one copy of the id through a flushed temporary file renamed over it.</summary>
    static void WriteId(string path, string id)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Copies a damaged id file byte for byte into damaged/, named by the UTC time; the newest few stay.</summary>
    void KeepDamaged(string path)
    {
        var folder = Path.Combine(_dataDirectory, DamagedFolder);
        Directory.CreateDirectory(folder);
        var name = Path.GetFileName(path);
        var time = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, $"{name}.{time}");
        for (var n = 1; File.Exists(target); n++)
            target = Path.Combine(folder, $"{name}.{time}-{n}");
        File.Copy(path, target);
        foreach (var old in Directory.EnumerateFiles(folder, name + ".2*")
            .OrderByDescending(Path.GetFileName, StringComparer.Ordinal).Skip(Math.Max(1, DamagedCopiesKept)))
            File.Delete(old);
    }

    static FileStream Lock(string path)
    {
        var spinner = new SpinWait();
        var giveUp = Environment.TickCount64 + 5000;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < giveUp)
            {
                spinner.SpinOnce();
            }
        }
    }

    bool TryRead(string path, out string id)
    {
        id = "";
        try
        {
            if (!File.Exists(path))
                return false;
            var text = File.ReadAllText(path).Trim();
            if (!IsId(text))
                return false;
            id = text;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error(Category, $"cannot read the device id in {_dataDirectory}: {e.Message}");
            return false;
        }
    }
}
