namespace BattleKit;

/// <summary>One animation to photograph: <see cref="frame"/> pictures evenly along the state.</summary>
[Serializable]
public sealed class AnimFrame
{
    public string animName = "";
    public int frame = 4;
    public bool isTake = true;

    /// <summary>Normalised time of picture i: evenly from 0 to 1; a single picture is taken at 0.</summary>
    public float TimeOf(int i) => frame <= 1 ? 0f : i / (float)(frame - 1);
}
