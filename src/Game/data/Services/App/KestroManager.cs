using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Storage;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The application services object: device settings in the save store, the language, the scene change behind
/// the curtain, the four standard popups, the loading panel, the music source and the one-shot sounds. One per
/// run, kept across scenes; screens wait for <see cref="isLoad"/>.
/// </summary>
public partial class KestroManager : Component, ILoadingPanel
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string LanguageKey = "Language";
    public const string LocationKey = "Location";
    public const string IsRateKey = "IsRate";

    /// <summary>The position in the enabled-language list that the device language never chooses by itself.</summary>
    private const int LanguageNeverChosenByDevice = 18;

    public static KestroManager? instance => Runtime.RequireCurrent.Services.TryGet<KestroManager>().OrNull();

    public GameObject? soundPrefab;
    public AudioSource? music;
    public GameObject? notificationPopupPrefab;
    public GameObject? confirmationPopUpPrefab;
    public GameObject? permissionPrefab;
    public GameObject? warningPrefab;
    [NotSceneField]
    public NotificationPopup? notificationPopup;
    [NotSceneField]
    public ConfirmationPopup? confirmationPopup;
    [NotSceneField]
    public NotificationPopup? messagePopup;
    [NotSceneField]
    public NotificationPopup? permissionPopup;
    [NotSceneField]
    public ConfirmationPopup? warningPopup;
    public Animator? loadingScene;
    public GameObject? loadingPanel;
    public bool isRate;
    public string location = "";
    public int currentLanguage;
    public float soundVolume = 1f;
    public float originalSoundVolume = 0.5f;
    public float originalMusicVolume = 0.6f;
    public int currentID = 1;
    [NotSceneField]
    public Dictionary<string, Sound> audioSounds = new(StringComparer.Ordinal);
    [NotSceneField]
    public bool isLoad;

    private bool claimed;

    protected override void Awake()
    {
        if (!Singleton<KestroManager>.Claim(this))
        {
            return;
        }
        claimed = true;
        Runtime.Services.Register<ILoadingPanel>(this);
        AudioSystem.For(Runtime);
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(false);
        }
        Load();
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(ChooseLanguageAtStart());
        }
    }

    private SaveStore? Store => DeviceServices.For(Runtime).Store;

    /// <summary>Reads the device settings that are present and hides the curtain.</summary>
    public void Load()
    {
        var store = Store;
        if (store is not null && store.TryGet<float>(SoundVolumeKey, out var sound))
        {
            soundVolume = sound;
        }
        if (store is not null && store.TryGet<float>(MusicVolumeKey, out var musicVolume) && music.IsAlive())
        {
            music.volume = musicVolume;
        }
        if (loadingScene.IsAlive())
        {
            loadingScene.GameObject.SetActive(false);
        }
        if (store is not null && store.TryGet<bool>(IsRateKey, out var rate))
        {
            isRate = rate;
        }
        if (store is not null && store.TryGet<string>(LocationKey, out var savedLocation))
        {
            location = savedLocation;
        }
    }

    private IEnumerator ChooseLanguageAtStart()
    {
        while (Neighbours.PlayerState(Runtime) is not { isLoad: true })
        {
            yield return null;
        }
        currentLanguage = ChooseLanguage();
        Neighbours.PlayerState(Runtime)?.OnLanguageChosen(currentLanguage);
        Runtime.BroadcastToAll("ChangeLanguage");
        isLoad = true;
    }

    /// <summary>
    /// The saved language (0 when outside the enabled list), else the last enabled language whose name is the
    /// device's (never position 18), else 0; the China edition always shows language 2. Nothing is saved here.
    /// </summary>
    public int ChooseLanguage()
    {
        var languages = DataHolder.Languages();
        var count = languages?.GetDataCount() ?? 0;
        var chosen = 0;
        if (Store is { } store && store.Has(LanguageKey) && store.TryGet<int>(LanguageKey, out var saved))
        {
            chosen = saved >= 0 && saved < count ? saved : 0;
            if (chosen != saved)
            {
                Runtime.Log.Warning("game", $"saved language {saved} is not an enabled language; showing language 0");
            }
        }
        else if (languages is not null)
        {
            var device = DeviceServices.For(Runtime).Device?.SystemLanguage ?? DeviceInfo.LanguageName(CultureInfo.CurrentUICulture);
            for (var p = 0; p < count; p++)
            {
                if (languages.GetName(p) == device && p != LanguageNeverChosenByDevice)
                {
                    chosen = p;
                }
            }
        }
        if (Neighbours.PlayerState(Runtime) is { publisher: Publisher.China })
        {
            chosen = 2;
        }
        return chosen;
    }

    /// <summary>Saves the language; the caller then sends "ChangeLanguage" (see <see cref="ApplyLanguage"/>).</summary>
    public void SetLanguage(int lan)
    {
        currentLanguage = lan;
        Save(Store?.SetInt(LanguageKey, lan), LanguageKey);
    }

    /// <summary>Sets and saves the language, then has every text on screen show itself again.</summary>
    public void ApplyLanguage(int lan)
    {
        SetLanguage(lan);
        Runtime.BroadcastToAll("ChangeLanguage");
    }

    public int GetLanguage() => currentLanguage;

    public string GetLanguageName() => "";

    public string GetLocation() => location;

    public void SetLocation(string l)
    {
        location = l;
        Save(Store?.SetString(LocationKey, l), LocationKey);
    }

    public void OnLoading()
    {
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(true);
        }
    }

    public void OffLoading()
    {
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(false);
        }
    }

    private void Save(SaveResult? result, string key)
    {
        if (result is null)
        {
            Runtime.Log.Warning("game", $"no save store: the setting {key} lasts only this run");
        }
        else if (result != SaveResult.Saved)
        {
            Runtime.Log.Warning("game", $"the setting {key} was not saved ({result})");
        }
    }
}
