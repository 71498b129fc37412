namespace BattleKit.Platform.UI;

/// <summary>
/// Keeps the object's world z at <see cref="Factor"/> × its world y after each frame's updates, so lower objects
/// draw in front (the world drawer draws larger z first).
/// </summary>
public sealed class SortByY : Component
{
    public float Factor { get; set; } = 10f;

    protected internal override void LateUpdate()
    {
        var p = Transform.Position;
        var z = Factor * p.Y;
        if (p.Z != z)
            Transform.Position = p with { Z = z };
    }
}
