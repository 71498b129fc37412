/*
 * Turns pointer travel into camera travel: each LateUpdate adds the finger's move to
 * remainingDelta, applies a share of it to the position and lets Bound correct the result. Awake
 * and Start must run first, as Bound needs the spans of the bounds and the half size of the view.
 * MoveToSelection only feeds remainingDelta, so its glide takes the same path as a drag. The
 * position is stored when the finger lifts and read back in Start.
 */
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// A drag camera: the view follows a finger dragged over the field (not one that started over the interface),
/// with optional damping and inertia, is held inside <see cref="boundX"/> × <see cref="boundY"/> with a soft
/// margin, and keeps its position between runs under "CameraPosition".
/// </summary>
public class CameraController : Component
{
    public const string SaveKey = "CameraPosition";

    public float damping;
    public float width;
    public float height;
    public float original_orthographicSize = 10;
    public float orthographicsize;
    public Vector2 boundX = new(-100, 100);
    public Vector2 boundY = new(-60, 60);
    public float deltax;
    public float deltay;
    public bool isMouseDown;
    public float Sensitivity = 1;
    /// <summary>
    /// Rate of the exponential approach in LateUpdate: a negative value applies the whole move at
    /// once, 0 applies nothing and lets it pile up in remainingDelta.
    /// </summary>
    public float Dampening = -1;
    public float Inertia;
    public Vector3 remainingDelta;

    private bool _finger;
    private Vector2 _last;

    protected override void Awake()
    {
        deltax = boundX.Y - boundX.X;
        deltay = boundY.Y - boundY.X;
    }

    protected override void Start()
    {
        var store = DeviceServices.For(Runtime).Store;
        if (store?.GetRaw(SaveKey) is { } text && TryParse(text, out var saved))
        {
            Transform.Position = saved;
        }
        Measure();
    }

    /// <summary>
    /// Takes half the view in world units, so that Bound can hold the view's edges, not its centre,
    /// inside the limits. Size 10 on a 1600 by 900 screen gives height 10 and width 17.8; a screen
    /// height of 0 falls back to a square view instead of a division by zero.
    /// </summary>
    private void Measure()
    {
        var camera = GetComponent<Camera>() ?? Camera.Main;
        var screen = UiSystem.For(Runtime).ScreenSize;
        height = camera?.OrthographicSize ?? original_orthographicSize;
        width = screen.Y > 0 ? height * screen.X / screen.Y : height;
    }

    protected override void LateUpdate()
    {
        var input = Runtime.Input;
        var camera = GetComponent<Camera>() ?? Camera.Main;
        var dt = Runtime.Time.DeltaTime;
        if (input.PointerPressed && !UiSystem.For(Runtime).IsPointerOverUI(input.PointerPosition))
        {
            _finger = true;
            isMouseDown = true;
            // Starting from the press point makes the first move zero; an old value would make the
            // view jump.
            _last = input.PointerPosition;
        }
        var move = Vector3.Zero;
        if (_finger && camera is not null)
        {
            var now = input.PointerPosition;
            move = camera.ScreenToWorldPoint(now) - camera.ScreenToWorldPoint(_last);
            move.Z = 0;
            _last = now;
        }
        if (_finger && input.PointerReleased)
        {
            _finger = false;
            isMouseDown = false;
            Save();
        }
        var p = Transform.LocalPosition;
        // The move is subtracted because the view must go left for the field to follow a finger to
        // the right.
        var r = remainingDelta - move * Sensitivity;
        // With Dampening 5 and dt 0.02, f is 1 - exp(-0.1), about 0.095: a tenth of r is applied
        // now and the rest waits in kept.
        var f = Dampening < 0 ? 1f : Math.Clamp(1f - MathF.Exp(-Dampening * dt), 0f, 1f);
        var kept = r * (1 - f);
        Transform.LocalPosition = p + r - kept;
        if (!_finger && Inertia > 0 && Dampening > 0)
        {
            // Hands back part of what was just applied, so the glide lasts longer; at Inertia 1
            // kept equals r again and the glide does not fade.
            kept += (r - kept) * Math.Clamp(Inertia, 0f, 1f);
        }
        remainingDelta = kept;
        Bound(dt);
    }

    private void Bound(float dt)
    {
        var pos = Transform.Position;
        float x = pos.X, y = pos.Y;
        if (!isMouseDown)
        {
            // The pull back is off during a drag. With the default bounds and height 10 the soft y
            // limit is 44 and the hard one 50, so at dt 0.02 a y of 49 moves to 48.8.
            x = Soft(x, boundX.X + 0.05f * deltax + width, boundX.Y - 0.05f * deltax - width, 2 * dt);
            y = Soft(y, boundY.X + 0.05f * deltay + height, boundY.Y - 0.05f * deltay - height, 2 * dt);
        }
        // Math.Clamp throws when its minimum exceeds its maximum, so Math.Max closes the range to
        // one point when the view is larger than the bounds.
        x = Math.Clamp(x, boundX.X + width, Math.Max(boundX.X + width, boundX.Y - width));
        y = Math.Clamp(y, boundY.X + height, Math.Max(boundY.X + height, boundY.Y - height));
        Transform.Position = new Vector3(x, y, pos.Z);
    }

    private static float Soft(float v, float low, float high, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (v < low)
        {
            return v + (low - v) * t;
        }
        if (v > high)
        {
            return v + (high - v) * t;
        }
        return v;
    }

    private void Save()
    {
        var p = Transform.Position;
        DeviceServices.For(Runtime).Store?.SetRaw(SaveKey, string.Create(CultureInfo.InvariantCulture, $"{p.X};{p.Y};{p.Z}"));
    }

    private static bool TryParse(string text, out Vector3 value)
    {
        value = default;
        var parts = text.Split(';');
        if (parts.Length != 3)
        {
            return false;
        }
        // The single & runs all three parses, so x, y and z are assigned below even when one
        // fails; with && the compiler would reject their use.
        var ok = float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            & float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            & float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z);
        value = new Vector3(x, y, z);
        return ok && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
    }

    /// <summary>Glides to the average position of the given objects at the damping speed.</summary>
    public void MoveToSelection(IReadOnlyList<Transform> selected)
    {
        if (selected.Count == 0)
        {
            return;
        }
        var sum = Vector3.Zero;
        foreach (var t in selected)
        {
            sum += t.Position;
        }
        var p = Transform.LocalPosition;
        // The position is set only to read the offset in local space and is then put back;
        // LateUpdate does the travel.
        Transform.Position = sum / selected.Count;
        remainingDelta += Transform.LocalPosition - p;
        Transform.LocalPosition = p;
    }

    public void RemoveAllFingers()
    {
        _finger = false;
        isMouseDown = false;
    }

    public void ResetOrthographic() => orthographicsize = original_orthographicSize;
}
