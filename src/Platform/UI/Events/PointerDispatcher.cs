/*
 * Process replays the frame's pointer events in order, then the wheel. Down picks the press and
 * drag targets, Move may turn the press into a drag, and Up sends the release, a possible click
 * and the end of the drag, then clears the targets. Targets are found by climbing from the hit
 * object to the nearest handler, and one reused event object carries the state between steps.
 */
using System.Numerics;

namespace BattleKit.Platform.UI;

/// <summary>
/// Turns the frame's pointer changes into down, up, click, drag and scroll calls on the objects under the pointer.
/// A press that turns into a drag on another object (a list being scrolled) is no click.
/// </summary>
internal sealed class PointerDispatcher(UiSystem ui)
{
    /// <summary>
    /// The same instance goes to every handler and is overwritten by later events, so a handler
    /// should copy what it wants to keep.
    /// </summary>
    private readonly PointerEventData _data = new();
    private bool _pressed;

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Data => _data;

    public void Process(InputState input)
    {
        foreach (var e in input.PointerEvents)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    Down(e.Position);
                    break;
                case PointerEventKind.Move:
                    Move(e.Position);
                    break;
                case PointerEventKind.Up:
                    // Moving first lets a release far from the last position still count as a
                    // drag: press at (100, 100), release at (100, 130) passes the threshold of 10.
                    Move(e.Position);
                    Up(e.Position);
                    break;
            }
        }
        if (input.Wheel != 0)
            Scroll(input.PointerPosition, input.Wheel);
    }

    private void Down(Vector2 p)
    {
        var hit = ui.HitTest(p);
        _data.Position = p;
        _data.PressPosition = p;
        _data.Delta = Vector2.Zero;
        _data.PointerCurrent = hit;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.Used = false;
        _data.RedirectTo = null;
        _pressed = true;

        // Runs before the handlers, so a control that takes the focus in OnPointerDown keeps it.
        ui.SelectFromPress(hit);

        var downTarget = EventRouting.FindHandler<IPointerDownHandler>(hit);
        EventRouting.Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(_data));
        // Without a down handler, the nearest click handler holds the press, so it can still be
        // clicked.
        _data.PointerPress = downTarget ?? EventRouting.FindHandler<IPointerClickHandler>(hit);
        _data.PointerDrag = EventRouting.FindHandler<IDragHandler>(hit) ?? EventRouting.FindHandler<IBeginDragHandler>(hit);
    }

    private void Move(Vector2 p)
    {
        // Must be read before Position is overwritten.
        _data.Delta = p - _data.Position;
        _data.Position = p;
        if (!_pressed)
            return;
        _data.PointerCurrent = ui.HitTest(p);
        if (_data.PointerDrag is null)
            return;
        // Measured from the press point, not the last step: (0, 0) to (6, 8) is exactly 10 and
        // starts a drag.
        if (!_data.Dragging && Vector2.Distance(p, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.RedirectTo = null;
            EventRouting.Execute<IBeginDragHandler>(_data.PointerDrag, h => h.OnBeginDrag(_data));
            // OnBeginDrag may name another object to take over. Only one such handover is
            // followed.
            if (_data.RedirectTo is { } redirected)
            {
                _data.PointerDrag = redirected;
                _data.RedirectTo = null;
                EventRouting.Execute<IBeginDragHandler>(redirected, h => h.OnBeginDrag(_data));
            }
            // The pressed object is released early and loses its click. When it is also the drag
            // target, it keeps both.
            if (_data.PointerPress is not null && _data.PointerPress != _data.PointerDrag)
            {
                EventRouting.Execute<IPointerUpHandler>(_data.PointerPress, h => h.OnPointerUp(_data));
                _data.EligibleForClick = false;
                _data.PointerPress = null;
            }
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero)
            EventRouting.Execute<IDragHandler>(_data.PointerDrag, h => h.OnDrag(_data));
    }

    private void Up(Vector2 p)
    {
        if (!_pressed)
            return;
        _pressed = false;
        var hit = ui.HitTest(p);
        _data.PointerCurrent = hit;
        var press = _data.PointerPress;
        if (press is not null)
        {
            EventRouting.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
            var clickTarget = EventRouting.FindHandler<IPointerClickHandler>(hit);
            // Press and release must lead to the same click handler, so sliding from a button's
            // caption to its edge still clicks.
            if (_data.EligibleForClick && clickTarget is not null && clickTarget == EventRouting.FindHandler<IPointerClickHandler>(press))
                EventRouting.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(_data));
        }
        if (_data.Dragging)
            EventRouting.Execute<IEndDragHandler>(_data.PointerDrag, h => h.OnEndDrag(_data));
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
    }

    private void Scroll(Vector2 p, float notches)
    {
        var hit = ui.HitTest(p);
        _data.Position = p;
        _data.ScrollDelta = notches;
        var target = EventRouting.FindHandler<IScrollHandler>(hit);
        EventRouting.Execute<IScrollHandler>(target, h => h.OnScroll(_data));
        // Cleared because later pointer events share this object.
        _data.ScrollDelta = 0;
    }
}
