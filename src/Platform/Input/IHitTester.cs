using System.Numerics;

namespace BattleKit.Platform;

/// <summary>
/// Where things are on screen, as the UI toolkit (or any drawing layer) knows it. The runner taps through it, and
/// pointer routing asks it what is under the pointer. Screen pixels, origin top left, y down.
/// </summary>
public interface IHitTester
{
    /// <summary>A point inside the visible, tappable area of <paramref name="target"/>; null when it cannot be tapped.</summary>
    Vector2? PointOf(GameObject target);

    /// <summary>The topmost object under the point that takes pointer input; null when none.</summary>
    GameObject? HitTest(Vector2 screenPoint);
}
