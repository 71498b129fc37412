using System.Numerics;

namespace BattleKit.Platform;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>One pointer change, in screen pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
