using System.Numerics;

namespace BattleKit.Platform.UI;

/// <summary>What a pointer handler learns about the pointer. Positions are screen pixels, origin top-left, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels (y down).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches of a scroll event (positive away from the player).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer went down on (the first one with a down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost object under the pointer at this event.</summary>
    public GameObject? PointerCurrent { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click when released: no drag began on another object.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>A handler may set this to stop the event going to further handlers.</summary>
    public bool Used { get; set; }

    /// <summary>Hands the rest of this drag to another object (nested scroll views pass drags on this way).</summary>
    public void RedirectDrag(GameObject? target) => RedirectTo = target;

    internal GameObject? RedirectTo { get; set; }
}
