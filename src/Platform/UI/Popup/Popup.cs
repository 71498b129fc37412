using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// The popup kit. <see cref="Open"/> puts a dimming background right behind the panel (it covers the whole canvas
/// and stops taps reaching what lies under it) and plays the opening: the panel's animator state "Open" when it
/// has one, else, for a panel set to scale zero by its opener, a growth to full size (a panel opened at its
/// size just appears). <see cref="Close"/> removes the background, stops the panel's own timed
/// routines (so nothing scheduled can land after the close), plays "Close" or a shrink, and destroys the panel
/// <see cref="DestroyDelay"/> seconds later. All on unscaled time, so a paused battle never freezes a popup.
/// </summary>
public sealed class Popup : Component
{
    private GameObject? _background;
    private float _elapsed;
    private Phase _phase;
    private Vector3 _fullScale = Vector3.One;

    private enum Phase
    {
        Idle,
        Opening,
        Open,
        Closing,
    }

    public Color DimColor { get; set; } = new(0, 0, 0, 0.7f);

    public float OpenDuration { get; set; } = 0.25f;

    public float CloseDuration { get; set; } = 0.2f;

    /// <summary>Seconds from <see cref="Close"/> to the panel's destruction.</summary>
    public float DestroyDelay { get; set; } = 0.5f;

    [NotSceneField]
    public bool IsOpen => _phase is Phase.Opening or Phase.Open;

    [NotSceneField]
    public bool IsClosing => _phase == Phase.Closing;

    /// <summary>The dimming background while open; null otherwise.</summary>
    [NotSceneField]
    public GameObject? Background => _background.OrNull();

    /// <summary>Opens <paramref name="panel"/> with the kit, adding the kit's component when it lacks one.</summary>
    public static Popup OpenPanel(GameObject panel)
    {
        var popup = panel.GetComponent<Popup>() ?? panel.AddComponent<Popup>();
        popup.Open();
        return popup;
    }

    public void Open()
    {
        if (_phase is Phase.Opening or Phase.Open or Phase.Closing)
            return;
        var t = Transform;
        var fromNothing = t.LocalScale.X == 0 || t.LocalScale.Y == 0;
        _fullScale = fromNothing ? Vector3.One : t.LocalScale;
        CreateBackground();
        _elapsed = 0;
        _phase = Phase.Opening;
        if (GetComponent<Animator>() is { } animator && animator.HasState("Open"))
        {
            animator.Play("Open"); // the template's own opening
        }
        else if (!fromNothing)
        {
            _phase = Phase.Open; // opened at full size: it appears as it is, behind it the background
        }
    }

    /// <summary>Starts the close; a second call, or one before <see cref="Open"/>, destroys nothing twice.</summary>
    public void Close()
    {
        if (_phase == Phase.Closing)
            return;
        _phase = Phase.Closing;
        _elapsed = 0;
        RemoveBackground();
        StopOwnRoutines();
        if (GetComponent<Animator>() is { } animator && animator.HasState("Close"))
            animator.Play("Close");
        else
            _fullScale = Transform.LocalScale;
    }

    protected internal override void Update()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        _elapsed += dt;
        var animated = GetComponent<Animator>() is { } a && a.HasState(_phase == Phase.Closing ? "Close" : "Open");
        switch (_phase)
        {
            case Phase.Opening:
                if (!animated)
                    Transform.LocalScale = _fullScale * Ease.Apply(EaseType.OutBack, OpenDuration <= 0 ? 1 : _elapsed / OpenDuration);
                if (_elapsed >= OpenDuration)
                {
                    if (!animated)
                        Transform.LocalScale = _fullScale;
                    _phase = Phase.Open;
                }
                break;
            case Phase.Closing:
                if (!animated)
                    Transform.LocalScale = _fullScale * (1 - Ease.Apply(EaseType.InQuad, CloseDuration <= 0 ? 1 : _elapsed / CloseDuration));
                if (_elapsed >= DestroyDelay)
                    Runtime.Destroy(GameObject);
                break;
        }
        KeepBackgroundCovering();
    }

    protected internal override void OnDisable()
    {
        // A closing panel that is switched off goes at once; an open one takes its background along.
        if (_phase == Phase.Closing && !IsDestroyed)
            Runtime.Destroy(GameObject);
        else if (_background.IsAlive())
            _background.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        if (_background.IsAlive() && IsOpen)
            _background.SetActive(true);
    }

    protected internal override void OnDestroy() => RemoveBackground();

    private void CreateBackground()
    {
        var parent = Transform.Parent;
        if (parent is null)
            return;
        _background = Runtime.CreateObject(GameObject.Name + " Background", parent);
        var image = _background.AddComponent<Image>();
        image.Color = DimColor;
        image.RaycastTarget = true;
        _background.AddComponent<LayoutElement>().IgnoreLayout = true;
        _background.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        KeepBackgroundCovering();
    }

    /// <summary>Sizes the background to the whole root canvas, whatever the panel's parent is.</summary>
    private void KeepBackgroundCovering()
    {
        if (!_background.IsAlive() || GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var root = canvas.RootCanvas.RectTransform;
        var rt = _background.GetComponent<RectTransform>()!;
        var parent = rt.ParentRect;
        if (parent is null)
            return;
        var rootBounds = root.WorldBounds;
        var scale = parent.Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0)
            return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(rootBounds.Width / scale.X, rootBounds.Height / scale.Y);
        var centre = parent.Transform.InverseTransformPoint(new Vector3(rootBounds.Center, 0));
        rt.Transform.LocalPosition = new Vector3(centre.X, centre.Y, 0);
        rt.Sync();
    }

    private void RemoveBackground()
    {
        if (_background.IsAlive())
            Runtime.Destroy(_background);
        _background = null;
    }

    private void StopOwnRoutines()
    {
        foreach (var c in GameObject.GetComponentsInChildren<Component>(true))
        {
            if (c != this)
                c.StopAllRoutines();
        }
    }
}
