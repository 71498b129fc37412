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
/// kept in "damaged/" (the newest <see cref="DamagedCopiesKept"/> of each file).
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
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Damaged copies of each id file kept aside, newest first; older ones are removed.</summary>
    public int DamagedCopiesKept { get; set; } = 5;

    /// <summary>
    /// What the player must be told: set when both copies of the id were damaged and a new id had to be made,
    /// so this device now logs in as a new player.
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

    string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(_dataDirectory, DeviceIdFileName);
        var copy = path + CopySuffix;
        if (TryRead(path, out var first) && TryRead(copy, out var second) && first == second)
            return first;

        try
        {
            Directory.CreateDirectory(_dataDirectory);
            // Two instances starting together on one directory must agree on a single id.
            using var gate = Lock(path + ".lock");
            var firstRead = TryRead(path, out first);
            var secondRead = TryRead(copy, out second);
            if (firstRead && secondRead && first == second)
                return first;
            if (firstRead || secondRead)
            {
                var id = firstRead ? first : second;
                var damaged = firstRead ? copy : path;
                // An older directory has the one file only; its copy is simply written.
                if (File.Exists(damaged))
                {
                    KeepDamaged(damaged);
                    _log.Warning(Category, $"{Path.GetFileName(damaged)} in {_dataDirectory} was damaged; mended from the other copy");
                }
                WriteId(damaged, id);
                return id;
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
            {
                var notice = $"Both copies of the device id in {_dataDirectory} were damaged: this device now plays as a new player. " +
                    $"The damaged files are kept in {Path.Combine(_dataDirectory, DamagedFolder)}.";
                _notices.Add(notice);
                _log.Error(Category, notice);
            }
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error(Category, $"cannot keep the device id in {_dataDirectory}: {e.Message}; this run uses a new one");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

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
            if (text.Length != 32 || !text.All(char.IsAsciiHexDigitLower))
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
