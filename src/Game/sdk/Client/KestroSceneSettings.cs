using System.Text.Json;
using BattleKit.Platform;

namespace KestroSDK.Client;

/// <summary>
/// The engine's scene values and built-in keys, read from assets/Settings/KestroEngineSettings.json next to the
/// scene data. Secrets live only in that file; the defaults here are the engine's own field defaults.
/// </summary>
public sealed class KestroSceneSettings
{
    public const string FileName = "KestroEngineSettings.json";

    public string ApplicationKey { get; set; } = "";
    public string ApplicationSecretKey { get; set; } = "";
    public string ApiVersion { get; set; } = "";
    public string ApiUrl { get; set; } = "http://localhost:8080/portal/api";
    public string ApplicationVersion { get; set; } = "";

    /// <summary>Version text mixed into the local-data key; it must never change between releases.</summary>
    public string LocalDataKeyVersion { get; set; } = "";

    /// <summary>The 256-character local-storage key (local user file, cached application data, type cipher).</summary>
    public string LocalStorageKey { get; set; } = "";

    public float TimeOut { get; set; } = 30f;

    /// <summary>The longest server answer read; a longer one is a failed request (the design document is under 3 MB).</summary>
    public long MaxAnswerBytes { get; set; } = BattleKit.Platform.Net.HttpService.DefaultMaxAnswerBytes;
    public string[] TimeServerAddresses { get; set; } = ["", "", ""];
    public bool TestMode { get; set; }
    public bool isLocalApplicationData { get; set; } = true;
    public bool resetUserDataOnStart { get; set; } = true;
    public bool isWorkingOnline { get; set; }
    public bool useFirebaseAnalytic { get; set; }
    public bool useFirebaseApplicationData { get; set; }
    public bool useFirebaseStorage { get; set; }
    public bool useFirebaseRealtimeDatabase { get; set; }
    public string googleWebClientId { get; set; } = "";

    /// <summary>The key of the game's small text cipher (<c>Utils.encrypt</c>); stored texts depend on it.</summary>
    public string EncryptKey { get; set; } = "Kx7Bq2Lm";

    /// <summary>The address the connectivity probe asks; empty: the health route of the backend in use.</summary>
    public string ConnectionCheckUrl { get; set; } = "";

    /// <summary>How long the connectivity probe waits for its answer.</summary>
    public TimeSpan ConnectionCheckTimeOut { get; set; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>The probe address in force: the setting, else "/healthz" on the host of <see cref="ApiUrl"/>.</summary>
    public string ConnectionCheckAddress()
    {
        if (ConnectionCheckUrl.Length > 0)
        {
            return ConnectionCheckUrl;
        }
        return Uri.TryCreate(ApiUrl, UriKind.Absolute, out var api) ? api.GetLeftPart(UriPartial.Authority) + "/healthz" : "";
    }

    /// <summary>The settings in force in the current runtime: the ones it was given, else the file found under assets/Settings, else the defaults.</summary>
    public static KestroSceneSettings Current => For(Runtime.RequireCurrent);

    /// <summary>The settings in force in a runtime.</summary>
    public static KestroSceneSettings For(Runtime runtime) => runtime.Services.GetOrAdd(LoadDefault);

    /// <summary>Replaces the settings in force in the current runtime (the host after reading its options, or a test).</summary>
    public static void Use(KestroSceneSettings settings) => Use(Runtime.RequireCurrent, settings);

    public static void Use(Runtime runtime, KestroSceneSettings settings) => runtime.Services.Register(settings);

    public static KestroSceneSettings Load(string path)
    {
        var settings = JsonSerializer.Deserialize<KestroSceneSettings>(File.ReadAllText(path));
        return settings ?? throw new InvalidDataException("Empty engine settings file: " + path);
    }

    /// <summary>The settings file under an assets folder (assets/Settings/KestroEngineSettings.json), or the defaults.</summary>
    public static KestroSceneSettings FromAssets(string assetsRoot)
    {
        var path = Path.Combine(assetsRoot, "Settings", FileName);
        return File.Exists(path) ? Load(path) : new KestroSceneSettings();
    }

    /// <summary>A copy, so a test can change a value without touching the settings in force.</summary>
    public KestroSceneSettings Copy()
    {
        var copy = (KestroSceneSettings)MemberwiseClone();
        copy.TimeServerAddresses = (string[])TimeServerAddresses.Clone();
        return copy;
    }

    static KestroSceneSettings LoadDefault()
    {
        var path = FindSettingsFile(AppContext.BaseDirectory);
        return path == null ? new KestroSceneSettings() : Load(path);
    }

    static string? FindSettingsFile(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Settings", FileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
