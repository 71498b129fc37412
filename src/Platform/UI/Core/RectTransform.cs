using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (normalised points of the parent),
/// a pivot (normalised point of its own), the pivot's offset from the anchors and the size beyond the anchors.
/// The object's local position follows from these; moving the transform directly moves the anchored position.
/// Coordinates are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // What Sync last wrote into the transform, to tell our own writes from outside moves.
    private Vector2 _written;
    private Vector2 _writtenRef;
    private bool _hasWritten;

    private Transform? _parentSeen;
    private RectTransform? _parentRect;

    // Filled by the layout pass for the axis being laid out.
    internal float _layoutMin, _layoutPreferred, _layoutFlexible;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            FoldOutsideMove();
            if (_anchorMin == value)
                return;
            _anchorMin = value;
            Changed();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            FoldOutsideMove();
            if (_anchorMax == value)
                return;
            _anchorMax = value;
            Changed();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            FoldOutsideMove();
            if (_pivot == value)
                return;
            _pivot = value;
            Changed();
        }
    }

    public Vector2 AnchoredPosition
    {
        get { FoldOutsideMove(); return _anchoredPosition; }
        set { _anchoredPosition = value; Sync(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            FoldOutsideMove();
            if (_sizeDelta == value)
                return;
            _sizeDelta = value;
            Changed();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    [NotSceneField]
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    [NotSceneField]
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The parent's rectangle transform, or null for a canvas root or an object outside any canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = _gameObject?.Transform.Parent;
            if (!ReferenceEquals(p, _parentSeen) || (_parentRect is not null && _parentRect.IsDestroyed))
            {
                _parentSeen = p;
                _parentRect = p?.GameObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? _sizeDelta : parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        FoldOutsideMove();
        var parent = ParentRect;
        var i = (int)axis;
        var parentSize = parent is null ? 0 : Get(parent.Size, i);
        var wanted = With(_sizeDelta, i, size - parentSize * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        if (wanted != _sizeDelta)
        {
            _sizeDelta = wanted;
            UiSystem.MarkDirty(this);
        }
        Sync();
    }

    /// <summary>Anchors the rectangle to one edge of the parent at an inset, with a size, in one call.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        FoldOutsideMove();
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        var p = Get(_pivot, axis);
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        Changed();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        SyncChainUp();
        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The axis-aligned box around the world corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            var x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            var y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            var y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when the world point lies inside the rectangle (rotation and scale respected).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // A rectangle shrunk to nothing (a popup at the start of its opening) covers no point.
        var scale = Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0)
            return false;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The rectangle on screen (pixels, origin top-left, y down): the box around its corners.</summary>
    [NotSceneField]
    public Rect ScreenRect
    {
        get
        {
            var ui = UiSystem.For(Runtime);
            var b = WorldBounds;
            var h = ui.ScreenSize.Y;
            return Rect.MinMax(b.XMin, h - b.YMax, b.XMax, h - b.YMin);
        }
    }

    /// <summary>A screen point (pixels, y down) in this rectangle's local space (pivot at the origin, y up).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        SyncChainUp();
        var world = UiSystem.For(Runtime).ScreenToCanvas(screen);
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ContainsWorldPoint(UiSystem.For(Runtime).ScreenToCanvas(screen));

    protected internal override void Awake()
    {
        Sync();
        UiSystem.MarkDirty(this);
    }

    protected internal override void OnEnable() => UiSystem.MarkDirty(this);

    protected internal override void OnDisable() => UiSystem.MarkDirty(this);

    private void Changed()
    {
        UiSystem.MarkDirty(this);
        Sync();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        var o = (RectTransform)original;
        o.FoldOutsideMove();
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        var t = _gameObject?.Transform;
        if (!o._hasWritten || t is null)
        {
            // Never placed: the copy's first contact reads the same transform position the original's would.
            _hasWritten = false;
            if (t is not null)
                t.LocalPosition = o.Transform.LocalPosition;
            return;
        }
        // Placed against the copy's own parents, which are copied already: the original's record of its last
        // write was made against the original's parents, and a copy (a template child inside a scene document,
        // a stretched tile put elsewhere) may sit in another rectangle.
        _hasWritten = true;
        Write(t);
    }

    /// <summary>The point of the parent's local space the anchored position counts from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
            return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    /// <summary>A move of the transform made from outside becomes a move of the anchored position.</summary>
    private void FoldOutsideMove()
    {
        if (!_hasWritten || _gameObject is null)
            return;
        var local = _gameObject.Transform.LocalPosition;
        if (local.X != _written.X || local.Y != _written.Y)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - _writtenRef;
            _written = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>Writes the local position that the anchors, pivot and anchored position give.</summary>
    internal void Sync()
    {
        if (_gameObject is null)
            return;
        var t = _gameObject.Transform;
        if (!_hasWritten)
        {
            // First contact: a position set on the transform before this component existed counts.
            var start = t.LocalPosition;
            if (start.X != 0 || start.Y != 0)
                _anchoredPosition = new Vector2(start.X, start.Y) - AnchorReference();
            _hasWritten = true;
        }
        else
        {
            FoldOutsideMove();
        }
        Write(t);
    }

    private void Write(Transform t)
    {
        var reference = AnchorReference();
        var target = reference + _anchoredPosition;
        _writtenRef = reference;
        _written = target;
        var lp = t.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
            t.LocalPosition = new Vector3(target, lp.Z);
    }

    private void SyncChainUp()
    {
        ParentRect?.SyncChainUp();
        Sync();
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}

public enum Axis
{
    Horizontal,
    Vertical,
}

public enum Edge
{
    Left,
    Right,
    Top,
    Bottom,
}
