using System.Numerics;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.UI;

/// <summary>
/// Plays named states as tweens of scale, alpha, position, angle or sprite frames. Playing a state it does not
/// have changes nothing (logged once per name). The state's length as read by the game is its clip length divided
/// by <see cref="Speed"/> (a speed of 0 counts as 1), readable at once and on every later frame. Each state
/// belongs to a layer (<see cref="AnimatorState.Layer"/>); every layer plays one state of its own at a time.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<Playback> _layers = [new()];
    private readonly Dictionary<Transform, Vector3> _appliedOffset = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public List<AnimatorState> States { get; set; } = [];

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Played when the animator starts, when set.</summary>
    public string DefaultState { get; set; } = "";

    [NotSceneField]
    public string CurrentStateName => _layers[0].State?.Name ?? "";

    /// <summary>One more than the highest layer a state names (1 when every state is on layer 0).</summary>
    [NotSceneField]
    public int LayerCount
    {
        get
        {
            var count = 1;
            foreach (var s in States)
                count = Math.Max(count, s.Layer + 1);
            return count;
        }
    }

    public bool HasState(string name) => Find(name, -1) is not null;

    public bool HasState(string name, int layer) => Find(name, layer) is not null;

    /// <summary>Plays the named state on its layer (<paramref name="layer"/> -1: the layer of the first state of that name).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = Find(stateName, layer);
        if (state is null)
        {
            if (_warned.Add(stateName))
                GameLog.Warning($"Animator on {GameObject.Path} has no state \"{stateName}\"");
            return;
        }
        var playback = Layer(state.Layer);
        playback.State = state;
        playback.Time = Math.Clamp(normalizedTime, 0, 1) * state.Length;
        Apply(playback);
    }

    /// <summary>The name of the state playing on a layer, "" when none.</summary>
    public string CurrentStateOn(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].State?.Name ?? "" : "";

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
        var current = layer >= 0 && layer < _layers.Count ? _layers[layer].State : null;
        if (current is null)
            return new AnimatorStateInfo("", 0, 0, false);
        var speed = Speed == 0 ? 1 : MathF.Abs(Speed);
        var length = current.Length / speed;
        var normalized = current.Length <= 0 ? 1 : _layers[layer].Time / current.Length;
        return new AnimatorStateInfo(current.Name, length, normalized, current.Loop);
    }

    protected internal override void OnEnable()
    {
        if (_layers[0].State is null && DefaultState.Length > 0)
            Play(DefaultState);
    }

    protected internal override void Update()
    {
        var unscaled = UpdateMode == AnimatorUpdateMode.UnscaledTime
            || (UpdateMode == AnimatorUpdateMode.Auto && GetComponentInParent<Canvas>() is not null);
        var dt = unscaled ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        if (dt <= 0 || Speed == 0)
            return;
        for (var i = 0; i < _layers.Count; i++)
            Advance(_layers[i], dt);
    }

    private void Advance(Playback playback, float dt)
    {
        var current = playback.State;
        if (current is null)
            return;
        playback.Time += dt * MathF.Abs(Speed);
        var length = current.Length;
        if (current.Loop)
        {
            if (length > 0)
                playback.Time %= length;
        }
        else if (playback.Time >= length)
        {
            playback.Time = length;
            Apply(playback);
            if (current.Next.Length > 0 && HasState(current.Next, current.Layer))
                Play(current.Next, current.Layer);
            return;
        }
        Apply(playback);
    }

    private Playback Layer(int layer)
    {
        while (_layers.Count <= layer)
            _layers.Add(new Playback());
        return _layers[layer];
    }

    private AnimatorState? Find(string name, int layer)
    {
        foreach (var s in States)
        {
            if ((layer < 0 || s.Layer == layer) && string.Equals(s.Name, name, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    private sealed class Playback
    {
        public AnimatorState? State;
        public float Time;
    }

    private void Apply(Playback playback)
    {
        var state = playback.State!;
        var time = playback.Time;
        foreach (var track in state.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
                continue;
            var v = track.Evaluate(time);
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
                var index = state.Length <= 0 ? state.Frames.Count - 1 : (int)(time / state.Length * state.Frames.Count);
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
