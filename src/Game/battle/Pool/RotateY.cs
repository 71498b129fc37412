using BattleKit.Platform;

namespace BattleKit;

/// <summary>Turns its object about the y axis by one degree per second; here that mirrors it through x.</summary>
public class RotateY : Component
{
    public float angle;

    protected override void Update()
    {
        angle = (angle + Runtime.Time.DeltaTime) % 360f;
        var s = Transform.LocalScale;
        var x = MathF.Abs(s.X) * MathF.Cos(angle * MathF.PI / 180f);
        Transform.LocalScale = s with { X = x };
    }
}
