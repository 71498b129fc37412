using System.Numerics;

namespace BattleKit;

/// <summary>
/// A position or velocity as the player record stores it: an object with the members x, y and z. Converts
/// both ways with the runtime's vector, so battle code can assign transforms directly.
/// </summary>
public sealed class SavedVector3
{
    public float x;
    public float y;
    public float z;

    public SavedVector3()
    {
    }

    public SavedVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public SavedVector3 Copy() => new(x, y, z);

    public static implicit operator Vector3(SavedVector3? v) => v is null ? Vector3.Zero : new Vector3(v.x, v.y, v.z);

    public static implicit operator SavedVector3(Vector3 v) => new(v.X, v.Y, v.Z);
}
