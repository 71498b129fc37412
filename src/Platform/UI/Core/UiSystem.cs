using System.Numerics;
using System.Runtime.CompilerServices;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// The UI toolkit's side of one runtime: it routes the frame's pointer to the widgets right after input, lays
/// out and draws every canvas and world sprite when the runtime draws, answers hit tests for the runner, and
/// knows the screen size and the renderer. Made on first use; the desktop host sets the renderer and size.
/// </summary>
public sealed class UiSystem : IHitTester
{
    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _layoutCanvases = [];
    private bool _layingOut;
    private readonly List<Camera> _cameras = [];
    private readonly PointerDispatcher _pointer;
    private readonly DrawList _drawList = new();
    private readonly UiDrawContext _context;
    private readonly WorldDrawer _world;
    private IRenderer _renderer = new RecordingRenderer();
    private long _layoutFrame = -1;
    private int _layoutVersion;
    private int _builtVersion = -1;

    private UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        _pointer = new PointerDispatcher(this);
        _context = new UiDrawContext(_drawList, _renderer.Fonts);
        _world = new WorldDrawer(this);
        runtime.InputApplied += OnInputApplied;
        runtime.Drawing += OnDrawing;
        runtime.HitTester = this;
        SpriteLoader.Register(runtime);
    }

    public static UiSystem For(Runtime runtime) => Systems.GetValue(runtime, static r => new UiSystem(r));

    /// <summary>The UI of the current runtime.</summary>
    public static UiSystem Current => For(Runtime.RequireCurrent);

    public Runtime Runtime { get; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Draws each frame's list; the headless recorder until the host sets its own.</summary>
    public IRenderer Renderer
    {
        get => _renderer;
        set
        {
            _renderer = value;
            _context.Fonts = value.Fonts;
        }
    }

    public IFontMetrics Fonts => _renderer.Fonts;

    /// <summary>The focused control (an input field being edited), or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The last list built (also after the renderer drew it).</summary>
    public DrawList LastDrawList => _drawList;

    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold
    {
        get => _pointer.DragThreshold;
        set => _pointer.DragThreshold = value;
    }

    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The camera tagged "MainCamera", else the first live camera; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.CompareTag("MainCamera"))
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    // Frame hooks

    private void OnInputApplied(Runtime runtime)
    {
        RebuildLayout();
        _pointer.Process(runtime.Input);
    }

    private void OnDrawing(Runtime runtime)
    {
        RebuildLayout();
        BuildDrawList();
        _renderer.Render(_drawList);
    }

    /// <summary>Lays out every canvas now (the frame does it before input and before drawing).</summary>
    public void RebuildLayout()
    {
        SortCanvases();
        // A layout may make or remove canvases, so it walks a copy; the copy is kept for the next frame, and a
        // layout started from inside a layout takes a fresh one.
        var canvases = _layingOut ? new List<Canvas>(_canvases) : _layoutCanvases;
        var outer = !_layingOut;
        _layingOut = true;
        try
        {
            if (outer)
                canvases.AddRange(_canvases);
            foreach (var canvas in canvases)
            {
                if (!canvas.IsActiveAndEnabled || canvas.GetComponentInParentCanvas() is not null)
                    continue;
                canvas.Fit(ScreenSize);
                LayoutPass.Run(canvas.RectTransform, Fonts);
            }
        }
        finally
        {
            if (outer)
            {
                _layoutCanvases.Clear();
                _layingOut = false;
            }
        }
        _layoutFrame = Runtime.Time.FrameCount;
        _builtVersion = _layoutVersion;
    }

    /// <summary>
    /// Lays out when something that changes sizes happened since the last layout (a rectangle made, shown,
    /// hidden or resized, a text changed), or once in a new frame. Scroll views call it before reading sizes,
    /// so a list filled and scrolled in the same frame reads its new size.
    /// </summary>
    internal void EnsureLayout()
    {
        if (_layoutFrame != Runtime.Time.FrameCount || _builtVersion != _layoutVersion)
            RebuildLayout();
    }

    /// <summary>Notes a change that can move sizes; the next <see cref="EnsureLayout"/> lays out again.</summary>
    internal void MarkLayoutDirty() => _layoutVersion++;

    /// <summary>Marks the layout of the runtime that owns <paramref name="component"/> as changed.</summary>
    internal static void MarkDirty(Component component)
    {
        if (component._gameObject is { } go && Systems.TryGetValue(go.Runtime, out var ui))
            ui._layoutVersion++;
    }

    /// <summary>A world sprite, text or button of a runtime became active and enabled.</summary>
    internal static void NoteWorldItem(Component item)
    {
        if (item._gameObject is { } go && Systems.TryGetValue(go.Runtime, out var ui))
            ui._world.Enabled(item);
    }

    /// <summary>A canvas came or went: the world items under it are looked at again.</summary>
    internal static void NoteCanvasChange(Canvas canvas)
    {
        if (canvas._gameObject is { } go && Systems.TryGetValue(go.Runtime, out var ui))
            ui._world.Moved(go.Transform);
    }

    /// <summary>The world items in drawing order (tests).</summary>
    internal IEnumerable<Component> WorldDrawOrder() => _world.DrawOrder();

    /// <summary>Fills <see cref="LastDrawList"/> with the world and then every canvas, in drawing order.</summary>
    public DrawList BuildDrawList()
    {
        _drawList.Clear();
        _drawList.ScreenSize = ScreenSize;
        var camera = MainCamera;
        _drawList.ClearColor = camera?.BackgroundColor ?? Color.Black;
        if (camera is not null)
            _world.Draw(camera, _context);
        else
            _world.Update();
        _context.UseCanvas(ScreenSize.Y);
        // The list itself, not the interface: its enumerator is not boxed every frame.
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsLayer)
                CanvasDrawer.Draw(canvas, _context);
        }
        return _drawList;
    }

    // Coordinates

    /// <summary>Canvas world point (y up, from the bottom-left) of a screen point (y down).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X, ScreenSize.Y - screen.Y);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X, ScreenSize.Y - canvas.Y);

    // Hit testing

    /// <summary>The topmost object taking pointer input at a screen point: canvases first, then world buttons.</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        var ui = HitTestUI(screenPoint);
        if (ui is not null)
            return ui;
        var camera = MainCamera;
        return camera is null ? null : _world.HitTest(camera, screenPoint);
    }

    /// <summary>The topmost UI object under a screen point, or null.</summary>
    public GameObject? HitTestUI(Vector2 screenPoint)
    {
        var canvases = Canvases;
        var p = ScreenToCanvas(screenPoint);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsLayer)
                continue;
            var hit = CanvasDrawer.HitTest(canvas, p);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>True when the pointer is over a UI object that takes input.</summary>
    public bool IsPointerOverUI() => HitTestUI(Runtime.Input.PointerPosition) is not null;

    public bool IsPointerOverUI(Vector2 screenPoint) => HitTestUI(screenPoint) is not null;

    /// <summary>A screen point where a tap reaches <paramref name="target"/> (or a child of it); null when none does.</summary>
    public Vector2? PointOf(GameObject target)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
            return null;
        RebuildLayout();
        Rect screenRect;
        if (target.GetComponent<RectTransform>() is { } rt && target.GetComponentInParent<Canvas>() is not null)
        {
            screenRect = rt.ScreenRect;
        }
        else if (MainCamera is { } camera && _world.ScreenBounds(camera, target) is { } worldRect)
        {
            screenRect = worldRect;
        }
        else
        {
            return null;
        }
        // The centre first, then a grid of points, so a partly covered control can still be reached.
        ReadOnlySpan<float> steps = [0.5f, 0.25f, 0.75f, 0.1f, 0.9f];
        foreach (var fy in steps)
        {
            foreach (var fx in steps)
            {
                var p = new Vector2(screenRect.X + screenRect.Width * fx, screenRect.Y + screenRect.Height * fy);
                var hit = HitTest(p);
                // The target itself, a part of it, or the control it is part of (a caption inside its button); not
                // the panel or list around it, which takes the tap where the target is clipped or covered.
                if (hit is not null && (hit.Transform.IsChildOf(target.Transform)
                    || (target.Transform.IsChildOf(hit.Transform) && hit.GetComponent<Selectable>() is not null)))
                    return p;
            }
        }
        return null;
    }

    // Focus

    /// <summary>Gives the focus to an object (null clears it); the previous holder hears OnDeselect.</summary>
    public void SetSelected(GameObject? target)
    {
        if (Selected == target)
            return;
        var previous = Selected;
        Selected = target;
        if (previous.IsAlive())
            EventRouting.Execute<IDeselectHandler>(previous, h => h.OnDeselect());
    }

    internal void SelectFromPress(GameObject? hit)
    {
        if (Selected is null)
            return;
        if (!Selected.IsAlive() || hit is null || !hit.Transform.IsChildOf(Selected.Transform))
            SetSelected(null);
    }

    private void SortCanvases()
    {
        _canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a._enableSerial.CompareTo(b._enableSerial));
    }
}
