using System.Numerics;

namespace BattleKit.Platform.UI;

/// <summary>
/// The root of a UI tree drawn over the world. Its space is the screen in canvas units, y up, origin at the
/// bottom-left: a child's world position is a screen point divided by nothing but the scale factor.
/// Canvases draw in ascending <see cref="SortingOrder"/>, ties in the order they were enabled; a canvas inside
/// another draws as part of it unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    internal long _enableSerial;
    private static long _serial;

    public int SortingOrder { get; set; }

    /// <summary>
    /// For a canvas inside another: true draws it (and hit-tests it) as a layer of its own at its
    /// <see cref="SortingOrder"/> among the other layers, instead of as part of its parent; the clips and the
    /// canvas groups it lies in still apply. A root canvas is always a layer.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Drawn in the list of layers: a root canvas, or a nested one that overrides the sorting.</summary>
    internal bool IsLayer => OverrideSorting || GetComponentInParentCanvas() is null;

    /// <summary>Screen pixels per canvas unit (from the canvas scaler, or 1).</summary>
    [NotSceneField]
    public float ScaleFactor { get; private set; } = 1f;

    [NotSceneField]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        // What the world drew under this object is the canvas's now.
        UiSystem.NoteCanvasChange(this);
    }

    protected internal override void OnDestroy() => UiSystem.NoteCanvasChange(this);

    protected internal override void OnEnable()
    {
        _enableSerial = Interlocked.Increment(ref _serial);
        UiSystem.For(Runtime).Register(this);
    }

    protected internal override void OnDisable() => UiSystem.For(Runtime).Unregister(this);

    /// <summary>Fits the canvas to the screen: size, scale and position (called before layout each frame).</summary>
    internal void Fit(Vector2 screenSize)
    {
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { Enabled: true } ? scaler.ScaleFor(screenSize) : 1f;
        if (ScaleFactor <= 0 || float.IsNaN(ScaleFactor))
            ScaleFactor = 1f;
        var rt = RectTransform;
        var t = Transform;
        t.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        t.LocalAngle = 0;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screenSize / ScaleFactor;
        if (t.Parent is null)
            t.LocalPosition = new Vector3(screenSize / 2, 0);
        else
            t.Position = new Vector3(screenSize / 2, 0);
        rt.Sync();
    }

    /// <summary>The canvas this one sits inside, if any (a nested canvas draws as part of its parent).</summary>
    internal Canvas? GetComponentInParentCanvas() => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    /// <summary>The outermost canvas above or at this one.</summary>
    public Canvas RootCanvas => GetComponentInParentCanvas()?.RootCanvas ?? this;

    /// <summary>Canvas world point (y up) of a screen point (pixels, y down).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => UiSystem.For(Runtime).ScreenToCanvas(screen);

    /// <summary>Screen point (pixels, y down) of a canvas world point.</summary>
    public Vector2 WorldToScreen(Vector2 world) => UiSystem.For(Runtime).CanvasToScreen(world);
}
