using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The settings popup, also the battle's pause screen: language, music, sound and notification switches, the
/// gift code, the game's pages, rating and quit. While it is open the music is silent and a running battle is
/// stopped once the opening animation is over; closing applies the music switch and gives the battle its speed back.
/// </summary>
public sealed class SettingPanel : UIPanel
{
    public const string RateUsKey = "RateUs";
    public const int OpenPageDialog = 645;

    public Toggle? sound;
    public Toggle? music;
    public Toggle? notification;
    public Dropdown? language;
    [NotSceneField] public Animator? animator;
    public List<GameObject> socialButtons = [];
    public GameObject? giftcodeButton;

    public Button? termButton;
    public Button? privacyButton;
    public Button? youtubeButton;
    public Button? fanpageButton;
    public Button? discordButton;
    public Button? rateButton;
    public Button? quitButton;
    public Button? closeButton;
    public Button? okButton;

    // The game's pages; set in the template.
    public string termUrl = "";
    public string privacyUrl = "";
    public string youtubeUrl = "";
    public string fanpageUrl = "";
    public string discordUrl = "";
    public string storeUrl = "";

    private bool closing;

    /// <summary>True once the opening ended inside a running battle and the game was stopped.</summary>
    public bool PausedBattle { get; private set; }

    /// <summary>
    /// Opens the popup through the panel manager (none while one is open) and returns the open one: the entry of
    /// the home header and of the battle's pause (Escape or its button).
    /// </summary>
    public static SettingPanel? Open()
    {
        UIManager.instance?.OnSettingPanel();
        return UIManager.instance?.settingPanel.OrNull() as SettingPanel;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (Neighbours.PlayerState(Runtime) is { publisher: Publisher.China })
        {
            foreach (var button in socialButtons)
            {
                button.SetActive(false);
            }
        }
        sound?.OnValueChanged.AddListener(OnChangeSound);
        music?.OnValueChanged.AddListener(OnChangeMusic);
        notification?.OnValueChanged.AddListener(OnChangeNotification);
        language?.OnValueChanged.AddListener(_ => OnChangeLanguage());
        termButton?.OnClick.AddListener(OnTerm);
        privacyButton?.OnClick.AddListener(OnPrivacy);
        youtubeButton?.OnClick.AddListener(OnYouTube);
        fanpageButton?.OnClick.AddListener(OnFanpage);
        discordButton?.OnClick.AddListener(OnDiscord);
        rateButton?.OnClick.AddListener(OnRate);
        giftcodeButton?.GetComponent<Button>()?.OnClick.AddListener(OnGiftCode);
        quitButton?.OnClick.AddListener(Quit);
        closeButton?.OnClick.AddListener(Close);
        okButton?.OnClick.AddListener(Close);
        StartRoutine(StartPanel());
    }

    private IEnumerator StartPanel()
    {
        Load();
        // The popup kit takes the panel over after it is made: its opening is known one frame later.
        yield return null;
        var length = animator?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
        length = Math.Max(length, GetComponent<Popup>()?.OpenDuration ?? 0);
        yield return Wait.RealSeconds(length);
        if (closing)
        {
            yield break;
        }
        if (BattleManager.instance is { gameState: GameState.Run })
        {
            Runtime.Time.TimeScale = 0;
            PausedBattle = true;
        }
        if (KestroManager.instance?.music is { } source && source.IsAlive())
        {
            source.volume = 0;
        }
        Runtime.Log.Info("ui", "settings shown");
    }

    public void Load()
    {
        var services = KestroManager.instance;
        if (language.IsAlive() && services is not null)
        {
            language.ClearOptions();
            language.AddOptions(LanguageNames());
            language.SetValueWithoutNotify(services.currentLanguage);
        }
        if (music.IsAlive() && services is not null)
        {
            music.SetIsOnWithoutNotify(services.IsMusicOn());
        }
        if (sound.IsAlive() && services is not null)
        {
            sound.SetIsOnWithoutNotify(services.IsSoundOn());
        }
        if (notification.IsAlive() && GameManager.instance is { } game)
        {
            notification.SetIsOnWithoutNotify(game.myPlayer.isNotification);
        }
        // The desktop is never an iPhone: the gift code stays in every edition here.
    }

    /// <summary>The enabled languages in their own words, in their positions.</summary>
    public static List<string> LanguageNames()
    {
        var languages = DataHolder.Languages();
        var names = new List<string>();
        for (var p = 0; p < (languages?.GetDataCount() ?? 0); p++)
        {
            names.Add(NativeName(languages!.languageIDs[p]) ?? languages.GetName(p));
        }
        return names;
    }

    private static string? NativeName(int catalogueId) => catalogueId switch
    {
        12 => "English",
        45 => "Tiếng Việt",
        6 => "简体中文",
        26 => "日本語",
        27 => "한국어",
        39 => "Español",
        33 => "Português",
        17 => "Français",
        18 => "Deutsch",
        _ => null,
    };

    public void OnChangeSound(bool isOn)
    {
        if (KestroManager.instance is { } services && isOn != services.IsSoundOn())
        {
            services.SetSoundVolume(isOn);
        }
    }

    /// <summary>Saved with the player record at its next save.</summary>
    public void OnChangeNotification(bool isOn)
    {
        if (GameManager.instance is { } game)
        {
            game.myPlayer.isNotification = isOn;
        }
    }

    /// <summary>Takes effect when the panel closes.</summary>
    public void OnChangeMusic(bool isOn) => Runtime.BroadcastToAll("ChangeMusic");

    public void OnChangeLanguage()
    {
        if (KestroManager.instance is not { } services || !language.IsAlive())
        {
            return;
        }
        services.SetLanguage(language.Value);
        if (GameManager.instance is { } game)
        {
            game.myPlayer.languageId = services.currentLanguage;
        }
        Runtime.BroadcastToAll("ChangeLanguage");
    }

    public void OnTerm() => OpenPage(termUrl, 641);

    public void OnPrivacy() => OpenPage(privacyUrl, 642);

    public void OnYouTube() => OpenPage(youtubeUrl, 643);

    public void OnFanpage() => OpenPage(fanpageUrl, 644);

    public void OnDiscord() => OpenPage(discordUrl, 646);

    /// <summary>The store page; once it was opened the rating prompt after a match is no longer offered.</summary>
    public void OnRate()
    {
        var popup = OpenPage(storeUrl, 647);
        popup?.okButton?.OnClick.AddListener(() => DeviceServices.For(Runtime).Store?.SetBool(RateUsKey, true));
    }

    /// <summary>
    /// Asks before leaving the game for the browser, naming the page's host. Only an absolute http or https
    /// address is offered; anything else is refused and logged. The question, or null when none was asked.
    /// </summary>
    public ConfirmationPopup? OpenPage(string address, int titleDialog)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Runtime.Log.Warning("ui", "a settings page that is not an http or https address is not opened");
            return null;
        }
        var title = GameManager.instance?.GetDialog(titleDialog) ?? "";
        var question = (GameManager.instance?.GetDialog(OpenPageDialog) ?? "") + "\n" + uri.Host;
        var popup = KestroManager.instance?.OnConfirmationPopup(title, question);
        popup?.okButton?.OnClick.AddListener(() => DeviceServices.For(Runtime).Device?.OpenUrl(uri.AbsoluteUri));
        return popup;
    }

    /// <summary>The gift-code panel, through the panel catalogue; then this popup closes.</summary>
    public void OnGiftCode()
    {
        UIManager.instance?.OnActivationCodePanel();
        Close();
    }

    public void Quit() => Runtime.RequestQuit();

    public override void Close()
    {
        if (closing)
        {
            return;
        }
        closing = true;
        // A pause can never land after this.
        StopAllRoutines();
        KestroManager.instance?.SetMusicVolume(music.IsAlive() ? music.IsOn : KestroManager.instance.IsMusicOn());
        if (BattleUI.instance is { } hud)
        {
            hud.SetTimeScale();
        }
        else
        {
            Runtime.Time.TimeScale = 1;
        }
        base.Close();
    }
}
