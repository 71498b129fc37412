using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// A camp building on the home map. Only the player's current camp shows; it rests (greyed, with its countdown)
/// for 300 s after each raid, and a tap opens its popup, also while it rests. Home's camp choice reads
/// <see cref="campId"/> and restarts the chosen camp's rest with <see cref="Reset"/>.
/// </summary>
public class CampUI : Component
{
    public const float RestSeconds = 300;
    public const int GuideDialog = 35;
    public const string NewCampKey = "New_Camp";

    public int campId;

    /// <summary>The building's tap target; not interactable while another camp is the current one.</summary>
    public Button? campButton;

    public Label? time;
    public Label? guide;

    [NotSceneField]
    public PlayerTime? playerTime;

    [NotSceneField]
    public Animator? animator;

    /// <summary>Every picture of the building, inactive ones included, taken when it is created.</summary>
    [NotSceneField]
    public List<Image> sprites = [];

    /// <summary>The building's own words (its name plate), hidden with its pictures so a hidden camp leaves nothing behind.</summary>
    [NotSceneField]
    public List<Label> names = [];

    [NotSceneField]
    public float t;

    [NotSceneField]
    public bool isLoad;

    public static string TimerName(int campId) => "Camp" + campId.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        GameObject.GetComponentsInChildren(true, sprites);
        GameObject.GetComponentsInChildren(true, names);
        names.RemoveAll(l => l == time || l == guide);
        campButton?.OnClick.AddListener(OnInfo);
        guide?.Transform.Parent?.GameObject.SetActive(false);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        while (GameManager.instance is not { isLoad: true })
        {
            yield return null;
        }
        isLoad = true;
        playerTime = Timer();
        CheckGuide();
        // Every camp starts hidden until its first refresh.
        OffCamp();
    }

    private PlayerTime? Timer() => GameManager.instance?.myPlayer.GetPlayerTime(TimerName(campId), RestSeconds);

    protected override void Update()
    {
        t += Runtime.Time.UnscaledDeltaTime;
        if (t <= 1 || !isLoad || GameManager.instance is not { } game)
        {
            return;
        }
        t = 0;
        Refresh(game);
    }

    /// <summary>Shows the current camp (resting or ready) and hides every other one.</summary>
    public void Refresh(GameManager game)
    {
        if (game.myPlayer.campId == campId)
        {
            OnCamp();
            playerTime = Timer();
            var resting = playerTime is { } timer && !timer.IsOverTime();
            if (time.IsAlive())
            {
                time.Text = resting ? playerTime!.GetTimeTextRemain() : "";
            }
            if (UIManager.instance is { } ui)
            {
                if (resting)
                {
                    ui.SetMaterialGrey(GameObject, false);
                    ui.SetSpriteMaterialGrey(GameObject, false);
                }
                else
                {
                    ui.SetMaterialNull(GameObject);
                    ui.SetMaterialSpriteNull(GameObject);
                }
            }
        }
        else
        {
            OffCamp();
        }
        CheckGuide();
    }

    public void OnCamp()
    {
        if (campButton.IsAlive())
        {
            campButton.Interactable = true;
        }
        foreach (var sprite in sprites)
        {
            sprite.Enabled = true;
        }
        foreach (var name in names)
        {
            name.Enabled = true;
        }
        if (time.IsAlive())
        {
            time.GameObject.SetActive(true);
        }
    }

    public void OffCamp()
    {
        if (campButton.IsAlive())
        {
            campButton.Interactable = false;
        }
        if (time.IsAlive())
        {
            time.GameObject.SetActive(false);
        }
        foreach (var sprite in sprites)
        {
            sprite.Enabled = false;
        }
        foreach (var name in names)
        {
            name.Enabled = false;
        }
    }

    /// <summary>The guide bubble (dialog 35) for a player still at the first castle who never opened a camp, while the camp is ready.</summary>
    public void CheckGuide()
    {
        if (!guide.IsAlive() || guide.Transform.Parent is not { } bubble || GameManager.instance is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        var show = player.campId == campId && DeviceServices.For(Runtime).Store?.Has(NewCampKey) != true
            && (playerTime ?? Timer())?.IsOverTime() != false && player.arenaId == 0;
        bubble.GameObject.SetActive(show);
        if (show)
        {
            guide.Text = game.GetDialog(GuideDialog);
        }
    }

    public void OnInfo()
    {
        if (campButton is { Interactable: false } || GameManager.instance is not { } game || game.myPlayer.campId != campId)
        {
            return;
        }
        MusicManager.instance?.PlaySound("Arena");
        UIManager.instance?.OnCampInfoPanel(campId);
        DeviceServices.For(Runtime).Store?.SetBool(NewCampKey, true);
        CheckGuide();
    }

    /// <summary>Starts this camp's rest from now.</summary>
    public virtual void Reset()
    {
        if (GameManager.instance is { } game)
        {
            playerTime = game.myPlayer.GetPlayerTime(TimerName(campId), RestSeconds);
            playerTime.OnReset();
        }
    }
}
