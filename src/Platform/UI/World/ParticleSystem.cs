using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// A small particle emitter in the world: from its own position it emits sprites at a rate, each flying off in a
/// random direction at a set speed and fading out over its lifetime. The particles are child objects with a
/// <see cref="SpriteRenderer"/>, kept and reused, so the world drawer shows them like any sprite. It runs on scaled
/// time (a time scale of 0 holds it) and draws from a generator of its own, so it never moves the shared random.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = [];
    private readonly RandomSource _random = new(0);
    private float _time;
    private float _owed;

    /// <summary>How long one cycle emits, in seconds.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>True: a cycle starts again when one ends.</summary>
    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles a second while it emits.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 100;

    public float StartLifetime { get; set; } = 1f;

    /// <summary>World units a second.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>The particle's scale.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>The particle's scale at the end of its life, as a share of <see cref="StartSize"/>.</summary>
    public float EndSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>True: the particle's alpha falls to 0 over its lifetime.</summary>
    public bool FadeOut { get; set; } = true;

    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The seed of its own generator, taken at each <see cref="Play"/>: one seed, the same effect.</summary>
    public int Seed { get; set; }

    [NotSceneField]
    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    [NotSceneField]
    public int ParticleCount => _particles.Count(p => p.Age < p.Lifetime);

    /// <summary>Seconds since the current cycle started.</summary>
    [NotSceneField]
    public float CycleTime => _time;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    /// <summary>Starts emitting from the beginning of a cycle; the particles in flight stay.</summary>
    public void Play()
    {
        _random.Seed(Seed);
        _time = 0;
        _owed = 0;
        IsPlaying = true;
        Emit(Burst);
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the particles in flight.</summary>
    public void Stop(bool clear = true)
    {
        IsPlaying = false;
        if (clear)
            Clear();
    }

    public void Clear()
    {
        foreach (var p in _particles)
        {
            p.Age = p.Lifetime;
            p.Body.GameObject.SetActive(false);
        }
    }

    protected internal override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (dt <= 0)
            return;
        foreach (var p in _particles)
        {
            if (p.Age >= p.Lifetime)
                continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p.Body.GameObject.SetActive(false);
                continue;
            }
            Place(p);
        }
        if (!IsPlaying)
            return;
        _time += dt;
        var emitting = Math.Min(dt, Math.Max(0, Duration - (_time - dt)));
        _owed += EmissionRate * emitting;
        // A hair of slack, so that frame times summing to a whole particle in float make it one.
        var count = (int)(_owed + 0.0001f);
        _owed -= count;
        Emit(count);
        if (_time >= Duration)
        {
            if (Loop)
            {
                _time -= Duration;
                Emit(Burst);
            }
            else if (ParticleCount == 0)
            {
                IsPlaying = false;
            }
        }
    }

    private void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (Free() is not { } p)
                return;
            var angle = _random.Range(0f, MathF.Tau);
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed;
            p.Age = 0;
            p.Lifetime = Math.Max(StartLifetime, 0.0001f);
            p.Body.Transform.LocalPosition = Vector3.Zero;
            p.Body.Sprite = Sprite;
            p.Body.SortingOrder = SortingOrder;
            Place(p);
            p.Body.GameObject.SetActive(true);
        }
    }

    private Particle? Free()
    {
        foreach (var p in _particles)
        {
            if (p.Age >= p.Lifetime && p.Body.IsAlive())
                return p;
        }
        if (_particles.Count >= MaxParticles)
            return null;
        var go = Runtime.CreateObject("Particle", Transform);
        var particle = new Particle(go.AddComponent<SpriteRenderer>());
        _particles.Add(particle);
        return particle;
    }

    private void Place(Particle p)
    {
        var t = p.Age / p.Lifetime;
        var flown = p.Velocity * p.Age;
        p.Body.Transform.LocalPosition = new Vector3(flown, 0);
        var size = StartSize * (1 + ((EndSize - 1) * t));
        p.Body.Transform.LocalScale = new Vector3(size, size, 1);
        p.Body.Color = FadeOut ? StartColor.WithAlpha(StartColor.A * (1 - t)) : StartColor;
    }

    private sealed class Particle(SpriteRenderer body)
    {
        public SpriteRenderer Body { get; } = body;
        public Vector2 Velocity;
        public float Age = float.MaxValue;
        public float Lifetime = 1;
    }
}
