using System.Numerics;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.UI;

/// <summary>
/// Plays named states as tweens of scale, alpha, position, angle or sprite frames. Playing a state it does not
/// have changes nothing (logged once per name). The state's length as read by the game is its clip length divided
/// by <see cref="Speed"/> (a speed of 0 counts as 1), readable at once and on every later frame.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorState? _current;
    private float _time;
    private readonly Dictionary<Transform, Vector3> _appliedOffset = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public List<AnimatorState> States { get; set; } = [];

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Played when the animator starts, when set.</summary>
    public string DefaultState { get; set; } = "";

    [NotSceneField]
    public string CurrentStateName => _current?.Name ?? "";

    public bool HasState(string name) => Find(name) is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = Find(stateName);
        if (state is null)
        {
            if (_warned.Add(stateName))
                GameLog.Warning($"Animator on {GameObject.Path} has no state \"{stateName}\"");
            return;
        }
        _current = state;
        _time = Math.Clamp(normalizedTime, 0, 1) * state.Length;
        Apply();
    }

    /// <summary>As <see cref="Play"/>; the stand-in does not blend.</summary>
    public void CrossFade(string stateName, float duration) => Play(stateName);

    /// <summary>Plays the state of that name when there is one (triggers name states in our templates).</summary>
    public void SetTrigger(string name)
    {
        if (HasState(name))
            Play(name);
    }

    public void SetBool(string name, bool value) => _floats[name] = value ? 1 : 0;

    public bool GetBool(string name) => _floats.TryGetValue(name, out var v) && v != 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _floats[name] = value;

    public int GetInteger(string name) => (int)_floats.GetValueOrDefault(name);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_current is null)
            return new AnimatorStateInfo("", 0, 0, false);
        var speed = Speed == 0 ? 1 : MathF.Abs(Speed);
        var length = _current.Length / speed;
        var normalized = _current.Length <= 0 ? 1 : _time / _current.Length;
        return new AnimatorStateInfo(_current.Name, length, normalized, _current.Loop);
    }

    protected internal override void OnEnable()
    {
        if (_current is null && DefaultState.Length > 0)
            Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (_current is null)
            return;
        var unscaled = UpdateMode == AnimatorUpdateMode.UnscaledTime
            || (UpdateMode == AnimatorUpdateMode.Auto && GetComponentInParent<Canvas>() is not null);
        var dt = unscaled ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        if (dt <= 0 || Speed == 0)
            return;
        _time += dt * MathF.Abs(Speed);
        var length = _current.Length;
        if (_current.Loop)
        {
            if (length > 0)
                _time %= length;
        }
        else if (_time >= length)
        {
            _time = length;
            Apply();
            if (_current.Next.Length > 0 && HasState(_current.Next))
                Play(_current.Next);
            return;
        }
        Apply();
    }

    private AnimatorState? Find(string name)
    {
        foreach (var s in States)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    private void Apply()
    {
        var state = _current!;
        foreach (var track in state.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
                continue;
            var v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimatedProperty.Scale:
                    target.LocalScale = v;
                    break;
                case AnimatedProperty.Angle:
                    target.LocalAngle = v.X;
                    break;
                case AnimatedProperty.Position:
                    var previous = _appliedOffset.GetValueOrDefault(target);
                    target.LocalPosition = target.LocalPosition - previous + v;
                    _appliedOffset[target] = v;
                    break;
                case AnimatedProperty.Alpha:
                    SetAlpha(target.GameObject, v.X);
                    break;
            }
        }
        if (state.Frames.Count > 0)
        {
            var target = state.FramesPath.Length == 0 ? Transform : Transform.Find(state.FramesPath);
            if (target is not null)
            {
                var index = state.Length <= 0 ? state.Frames.Count - 1 : (int)(_time / state.Length * state.Frames.Count);
                var frame = state.Frames[Math.Clamp(index, 0, state.Frames.Count - 1)];
                if (target.GameObject.GetComponent<SpriteRenderer>() is { } sr)
                    sr.Sprite = frame;
                else if (target.GameObject.GetComponent<Image>() is { } image)
                    image.Sprite = frame;
            }
        }
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        if (go.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = alpha;
        else if (go.GetComponent<SpriteRenderer>() is { } sr)
            sr.Color = sr.Color with { A = alpha };
        else if (go.GetComponent<Graphic>() is { } g)
            g.Color = g.Color with { A = alpha };
        else if (go.GetComponent<RectTransform>() is not null)
            go.AddComponent<CanvasGroup>().Alpha = alpha;
    }
}
