using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The panel manager: the one place that opens the screens outside the battle field. One live-instance slot per
/// panel type, no navigation stack; a panel is built from its template the first time it is asked for, and its
/// kind decides whether a second request shows, reloads or is ignored. Kept across scenes; the first manager wins.
/// </summary>
public partial class UIManager : Component
{
    /// <summary>The one live manager of the runtime being stepped, or null.</summary>
    public static UIManager? instance => Runtime.Current?.Services.TryGet<UIManager>().OrNull();

    /// <summary>True: templates come from "UI/" + the resource name at each creation; false: the template fields.</summary>
    public bool isResource = true;

    /// <summary>Parent of the tab panels (the home screen's content area).</summary>
    public Transform? homeAnchor;

    /// <summary>Parent of popups, overlays, the message popup, the hint bubble and the flying currency icons.</summary>
    public Transform? mainAnchor;

    /// <summary>Parent of the tutorial speech box and pointer, above everything else.</summary>
    public Transform? tutorialAnchor;

    private bool claimed;

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this))
        {
            return;
        }
        claimed = true;
        Runtime.Services.Register(this);
        panelSlots = [.. GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Where(f => typeof(Component).IsAssignableFrom(f.FieldType))];
        Runtime.Scenes.SceneLoaded += ForgetGonePanels;
        RegisterSeams();
        greyMaterial ??= Material.CreateGrey("Grey");
        greyScrollMaterial ??= Material.CreateGrey("GreyScroll");
        greyRewardScrollMaterial ??= Material.CreateGrey("GreyRewardScroll");
        spriteMaterial ??= new Material("Sprite", false);
    }

    partial void RegisterSeams();

    // The panel slots: a slot's panel may live in a scene that has gone (a battle's result panel and display), and a
    // slot that kept it would keep that whole scene in memory until the next one took its place.
    private System.Reflection.FieldInfo[] panelSlots = [];

    /// <summary>A scene came in: slots whose panel went with the scene before it are emptied (the slots test IsAlive anyway).</summary>
    private void ForgetGonePanels(Scene scene)
    {
        foreach (var slot in panelSlots)
        {
            if (slot.GetValue(this) is Component { IsDestroyed: true })
            {
                slot.SetValue(this, null);
            }
        }
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(WaitForLoad());
        }
    }

    /// <summary>Ends once the player record and the services are ready; it has no further effect.</summary>
    private IEnumerator WaitForLoad()
    {
        while (!(GameManager.instance is { isLoad: true } && KestroManager.instance is { isLoad: true }))
        {
            yield return Wait.EndOfFrame;
        }
    }

    protected override void Update()
    {
        if (!claimed || !Runtime.Input.AnyPressed)
        {
            return;
        }
        // Any key or tap: an old enough hint goes, then a message shown long enough.
        if (hintPanel.IsAlive())
        {
            hintPanel.Close();
        }
        if (messagePopup.IsAlive())
        {
            messagePopup.Close();
        }
    }
}
