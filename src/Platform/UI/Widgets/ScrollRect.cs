/*
 * Scrolls by writing the content's AnchoredPosition, from the drag and wheel handlers, the
 * normalised setters and the per-frame motion in LateUpdate. Each works out a wanted position and,
 * except for the setters, asks CalculateOffset how far it would leave the view's edges. The two
 * cached bounds are in the view's local space and describe the content where it stands, so
 * UpdateBounds has to run before they are used and after the content moves. LateUpdate also
 * measures the speed of a drag, which coasting then uses, and compares positions to raise
 * OnValueChanged.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

public enum MovementType
{
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    Clamped,
}

/// <summary>
/// Moves its content inside the viewport by drag and wheel, with inertia after a drag and an elastic pull at the
/// edges; runs on unscaled time. The normalised position is 0..1 per axis (vertical: 1 at the top, 0 at the
/// bottom); <see cref="Velocity"/> is the content's speed in canvas units per second (y &gt; 0: content moving up,
/// i.e. the view travelling toward the bottom). A drag mostly across the axes this view scrolls goes to the
/// nearest enclosing scroll view that scrolls that way.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Taken together with _contentStart when the drag begins; each OnDrag computes from the two
    /// rather than from the last position, so the elastic give does not add up from event to event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging;
    private bool _hasPrevious;
    private Rect _viewBounds;
    private Rect _contentBounds;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic pull takes to settle.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Canvas units one wheel notch moves at sensitivity 1.</summary>
    public float WheelStep { get; set; } = 40f;

    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    [NotSceneField]
    public Vector2 Velocity { get; set; }

    [NotSceneField]
    public bool IsDragging => _dragging;

    [NotSceneField]
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    [NotSceneField]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    [NotSceneField]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    [NotSceneField]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        var move = eventData.Position - eventData.PressPosition;
        // Sideways counts only when it is the longer part. A move of (30, 10) on a view that
        // scrolls only vertically is across; with no enclosing view to take it, this one keeps the
        // drag.
        var mostlyAcross = MathF.Abs(move.X) > MathF.Abs(move.Y) ? !Horizontal : !Vertical;
        if (mostlyAcross && FindOuter(MathF.Abs(move.X) > MathF.Abs(move.Y)) is { } outer)
        {
            eventData.RedirectDrag(outer.GameObject);
            return;
        }
        UpdateBounds();
        _pointerStart = ToViewLocal(eventData.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Not dragging here when the drag was passed to an outer view or this one was disabled
        // midway.
        if (!_dragging || Content is null)
            return;
        UpdateBounds();
        var delta = ToViewLocal(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        // The bounds show the content where it is now, so the offset is asked for the step from
        // there, not for the whole drag.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Leaves Velocity as LateUpdate last measured it, which is the speed coasting starts from.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        // Wheel away from the player shows what is above: the content moves down.
        var amount = -eventData.ScrollDelta * WheelStep * ScrollSensitivity;
        // Vertical wins when both axes scroll. With the default step and sensitivity a delta of 1
        // gives amount -40: the content moves 40 down, or 40 right in a view that scrolls only
        // sideways.
        var delta = Vertical ? new Vector2(0, amount) : new Vector2(-amount, 0);
        var position = Content.AnchoredPosition + delta;
        // The wheel has no elastic give: Elastic stops at the edge just as Clamped does.
        if (MovementType != MovementType.Unrestricted)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        Velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
            return;
        UiSystem.For(Runtime).EnsureLayout();
        UpdateBounds();
        var dt = Runtime.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = RectTransform.Get(position, axis);
                var v = RectTransform.Get(velocity, axis);
                var o = RectTransform.Get(offset, axis);
                // Chosen per axis: one can spring back while the other coasts. The spring works
                // with Inertia off too.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // The power makes the loss of speed independent of the frame rate: at 0.135,
                    // two steps of half a second each leave 0.367 of the speed, together 0.135,
                    // the same as one step of a second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                position = RectTransform.With(position, axis, p);
                velocity = RectTransform.With(velocity, axis, v);
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
        {
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            // Blending evens out jerks between frames: a dt of 0.02 moves Velocity 20% toward the
            // fresh speed, 0.1 or more replaces it. Content held still measures 0, so a pause
            // before release takes the speed away.
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1, dt * 10));
        }
        // Catches moves from any source, the setters and outside code included, and reports them
        // at most once per pass. The first pass only records the position.
        if (!_hasPrevious || Content.AnchoredPosition != _previousPosition)
        {
            if (_hasPrevious)
                OnValueChanged.Invoke(NormalizedPosition);
            _previousPosition = Content.AnchoredPosition;
            _hasPrevious = true;
        }
    }

    private ScrollRect? FindOuter(bool horizontalMove)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } outer && (horizontalMove ? outer.Horizontal : outer.Vertical))
                return outer;
        }
        return null;
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private Vector2 ToViewLocal(Vector2 screen)
    {
        var world = UiSystem.For(Runtime).ScreenToCanvas(screen);
        var local = ViewRect.Transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(local.X, local.Y);
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // A rotated content is no upright rectangle in the view's space, so the box around its
        // four corners is used.
        foreach (var c in corners)
        {
            var l = view.Transform.InverseTransformPoint(c);
            x0 = MathF.Min(x0, l.X);
            y0 = MathF.Min(y0, l.Y);
            x1 = MathF.Max(x1, l.X);
            y1 = MathF.Max(y1, l.Y);
        }
        _contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Returns what to add to a move of delta so the content, once moved, leaves no gap inside the
    /// view; delta has not been applied yet.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = _contentBounds.Position + delta;
        var max = min + _contentBounds.Size;
        if (Horizontal)
        {
            // View 0 to 100: content from 10 to 210 gives -10, content from -120 to 80 gives 20.
            // Content wider than the view cannot leave a gap on both sides.
            if (min.X > _viewBounds.XMin)
                offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax)
                offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax)
                offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin)
                offset.Y = _viewBounds.YMin - min.Y;
        }
        // Content smaller than the view: keep it at the start edge (left, top).
        if (Horizontal && _contentBounds.Width <= _viewBounds.Width)
            offset.X = _viewBounds.XMin - min.X;
        if (Vertical && _contentBounds.Height <= _viewBounds.Height)
            offset.Y = _viewBounds.YMax - max.Y;
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
            return 0;
        UiSystem.For(Runtime).EnsureLayout();
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        if (contentSize <= viewSize)
            return axis == 0 ? (viewMin > contentMin ? 1 : 0) : (viewMin > contentMin ? 1 : 0);
        // View 0 to 100, content -150 to 150: 150 / (300 - 100) = 0.75. An elastic pull past an
        // edge gives values below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
            return;
        UiSystem.For(Runtime).EnsureLayout();
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // Solves GetNormalized for the content's lower edge: with view 0 to 100 and content -150
        // to 150, 0.25 asks for -50, a move of 100. The value is not clamped here.
        var wantedMin = viewMin - value * (contentSize - viewSize);
        var delta = wantedMin - contentMin;
        if (MathF.Abs(delta) < 0.001f)
            return;
        var position = Content.AnchoredPosition;
        // Written directly rather than through SetContentPosition, so it works on an axis whose
        // scrolling is switched off.
        Content.AnchoredPosition = RectTransform.With(position, axis, RectTransform.Get(position, axis) + delta);
        UpdateBounds();
    }

    /// <summary>
    /// The visible share of a pull past the edge, growing ever slower and staying below viewSize:
    /// 100 units in a view of 400 show as about 48. The sign follows overStretching.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A damped spring toward target; velocity is read and written, so the caller has to hand the
    /// same speed back in the next frame.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power -x and stays between 0 and 1 for the positive x used here,
        // so a long frame does not make the spring swing out.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step passed the target, from either side: current 0, target -10, result
        // -11 compares false with false. The content then rests on the target with speed 0.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
