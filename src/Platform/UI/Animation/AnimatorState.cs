using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

public enum AnimatedProperty
{
    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Opacity in x: a canvas group's alpha on UI, else the sprite's or graphic's colour alpha.</summary>
    Alpha,

    /// <summary>Offset from where the object stood when the state began.</summary>
    Position,

    /// <summary>Rotation about z in degrees, in x.</summary>
    Angle,
}

public enum AnimatorUpdateMode
{
    /// <summary>Unscaled time under a canvas (UI keeps moving in a paused battle), scaled time in the world.</summary>
    Auto,
    Normal,
    UnscaledTime,
}

/// <summary>A value at a moment of a state, in seconds from its start at speed 1.</summary>
[Serializable]
public sealed class AnimationKey
{
    public AnimationKey()
    {
    }

    public AnimationKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; set; }

    public Vector3 Value { get; set; }
}

/// <summary>One animated property of the animator's object or of a child found by path.</summary>
[Serializable]
public sealed class AnimationTrack
{
    public AnimatedProperty Property { get; set; }

    /// <summary>Child path under the animator's object; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    public List<AnimationKey> Keys { get; set; } = [];

    /// <summary>Shape between two keys.</summary>
    public EaseType Ease { get; set; }

    /// <summary>The value at time <paramref name="t"/> (the first or last key outside their range).</summary>
    public Vector3 Evaluate(float t)
    {
        if (Keys.Count == 0)
            return default;
        if (t <= Keys[0].Time)
            return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t <= b.Time)
            {
                var a = Keys[i - 1];
                var span = b.Time - a.Time;
                var f = span <= 0 ? 1 : UI.Ease.Apply(Ease, (t - a.Time) / span);
                return Vector3.Lerp(a.Value, b.Value, f);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>
/// A named animation: its clip length in seconds at speed 1, whether it loops, what it moves, and optionally
/// sprite frames spread evenly over the length. A state that does not loop holds its last values, then goes
/// to <see cref="Next"/> when one is named.
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    public float Length { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>The layer the state plays on; states of different layers play side by side.</summary>
    public int Layer { get; set; }

    public List<AnimationTrack> Tracks { get; set; } = [];

    /// <summary>Sprite frames shown in turn over the length (on the object's sprite renderer or image).</summary>
    public List<Sprite> Frames { get; set; } = [];

    /// <summary>Child path of the object whose sprite the frames change; empty for the animator's object.</summary>
    public string FramesPath { get; set; } = "";

    /// <summary>State to play when this one ends (not looping); empty to hold.</summary>
    public string Next { get; set; } = "";

    public AnimatorState()
    {
    }

    public AnimatorState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Adds a track from <paramref name="from"/> at 0 to <paramref name="to"/> at the end.</summary>
    public AnimatorState Tween(AnimatedProperty property, Vector3 from, Vector3 to, EaseType ease = EaseType.Linear, string path = "")
    {
        Tracks.Add(new AnimationTrack
        {
            Property = property,
            Path = path,
            Ease = ease,
            Keys = [new AnimationKey(0, from), new AnimationKey(Length, to)],
        });
        return this;
    }
}

/// <summary>What the animator plays now, as the game reads it.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool IsLooping)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
