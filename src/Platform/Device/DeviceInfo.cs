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
/// hardware id is ever read.
/// </summary>
public sealed class DeviceInfo
{
    const string Category = "Device";
    const string DeviceIdFileName = "device-id";

    readonly Log log;
    readonly IUrlLauncher launcher;
    readonly string dataDirectory;
    string? deviceId;

    public DeviceInfo(string dataDirectory, Log log, IUrlLauncher? launcher = null)
    {
        this.dataDirectory = Path.GetFullPath(dataDirectory);
        this.log = log;
        this.launcher = launcher ?? new SystemUrlLauncher();
        DeviceModel = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
        SystemLanguage = LanguageName(CultureInfo.CurrentUICulture);
        AppVersion = VersionOf(Assembly.GetEntryAssembly());
    }

    /// <summary>32 lower-case hex digits, the same for every run on this data directory.</summary>
    public string DeviceId => deviceId ??= LoadOrCreateDeviceId();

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
            log.Warning(Category, $"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }

        try
        {
            launcher.Launch(uri);
            return true;
        }
        catch (Exception e)
        {
            log.Error(Category, $"could not open {uri.Host}: {e.Message}");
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
        var path = Path.Combine(dataDirectory, DeviceIdFileName);
        if (TryRead(path, out var existing, quiet: true))
            return existing;

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // Two instances starting together on one directory must agree on a single id.
            using var gate = Lock(path + ".lock");
            if (TryRead(path, out existing))
                return existing;

            var temp = $"{path}.{Guid.NewGuid():N}.tmp";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(Encoding.ASCII.GetBytes(id));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error(Category, $"cannot keep the device id in {dataDirectory}: {e.Message}; this run uses a new one");
        }

        return id;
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

    bool TryRead(string path, out string id, bool quiet = false)
    {
        id = "";
        try
        {
            if (!File.Exists(path))
                return false;
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower))
            {
                id = text;
                return true;
            }

            if (!quiet)
                log.Warning(Category, $"the device id file in {dataDirectory} is damaged; a new id is made");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error(Category, $"cannot read the device id in {dataDirectory}: {e.Message}");
            return false;
        }
    }
}
