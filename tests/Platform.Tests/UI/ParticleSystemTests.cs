/*
 * Runs a particle emitter frame by frame and checks its particle count, motion, fade and
 * repeatability. Sparks builds an emitter with known settings that waits for Play, and Flying
 * collects the sprite renderers below it, which stand for the particles. Two tests fix the frame
 * time at 0.05 s, so a number of steps converts directly to seconds and the counts can be worked
 * out by hand.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

/// <summary>The particle emitter: its burst and rate, its particles' flight and fade, scaled time, its own generator.</summary>
public class ParticleSystemTests
{
    /// <summary>
    /// The defaults give a burst of 5, then 10 particles a second for 1 s, each living 2 s at 3
    /// units a second. The emitter sits away from the origin, so a distance measured from the wrong
    /// point would show up.
    /// </summary>
    private static ParticleSystem Sparks(UiFixture f, int seed = 3)
    {
        var go = f.Runtime.CreateObject("Sparks");
        go.Transform.Position = new Vector3(2, 1, 0);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Duration = 1;
        sparks.Loop = false;
        sparks.Burst = 5;
        sparks.EmissionRate = 10;
        sparks.StartLifetime = 2;
        sparks.StartSpeed = 3;
        sparks.StartColor = new Color(1, 0.5f, 0, 1);
        sparks.Sprite = GalleryArt.Circle(Color.White, 8, "spark");
        sparks.Seed = seed;
        return sparks;
    }

    private static List<SpriteRenderer> Flying(ParticleSystem sparks) =>
        [.. sparks.GameObject.GetComponentsInChildren<SpriteRenderer>()];

    [Fact]
    public void A_cycle_bursts_then_emits_at_its_rate_until_its_duration_and_its_particles_fly_out_fading_until_their_lifetime()
    {
        using var f = new UiFixture();
        f.Runner.FrameTime = 0.05f;
        var sparks = Sparks(f);
        f.Runner.Step();
        Assert.Equal(0, sparks.ParticleCount);

        sparks.Play();
        Assert.Equal(5, sparks.ParticleCount);
        f.Runner.Step(10);
        // Ten steps are 0.5 s, which at 10 a second adds 5 to the burst. The next ten bring 15,
        // and after 1 s emission ends, so the third ten add nothing.
        Assert.Equal(10, sparks.ParticleCount);
        f.Runner.Step(10);
        Assert.Equal(15, sparks.ParticleCount);
        f.Runner.Step(10);
        Assert.Equal(15, sparks.ParticleCount);

        // The burst's particles are 1.5 s old: 4.5 units out from the emitter, a quarter of their colour left.
        var first = Flying(sparks)[0];
        Assert.Equal(4.5f, Vector2.Distance(new Vector2(2, 1), new Vector2(first.Transform.Position.X, first.Transform.Position.Y)), 3);
        Assert.Equal(0.25f, first.Color.A, 3);
        Assert.Equal(1f, first.Color.R);

        // Held by a time scale of 0; then every particle dies by the end of its lifetime and the cycle is over.
        f.Runtime.Time.TimeScale = 0;
        var place = first.Transform.Position;
        // Forty steps would be 2 s of scaled time, enough to kill the burst if the pause did not
        // hold.
        f.Runner.Step(40);
        Assert.Equal(place, first.Transform.Position);
        Assert.Equal(15, sparks.ParticleCount);
        f.Runtime.Time.TimeScale = 1;
        // The clock stood at 1.5 s; 31 steps bring it to 3.05 s, just past the end of particles
        // emitted at 1 s that live for 2 s.
        f.Runner.Step(31);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(sparks.IsPlaying);
        Assert.All(Flying(sparks), p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void One_seed_gives_one_effect_and_the_shared_random_is_left_alone()
    {
        // Each run has its own fixture, disposed before the results are compared; the positions
        // are plain values and outlive it.
        List<Vector3> Run(int seed, out float shared)
        {
            using var f = new UiFixture();
            f.Runtime.Random.Seed(11);
            var sparks = Sparks(f, seed);
            sparks.Play();
            f.Runner.Step(20);
            shared = f.Runtime.Random.Value;
            return [.. Flying(sparks).Select(p => p.Transform.Position)];
        }
        var a = Run(3, out var sharedA);
        var b = Run(3, out _);
        var c = Run(4, out _);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The first value drawn after the effect equals the first value of a fresh generator with
        // the same seed, so the emitter took nothing from the shared one.
        Assert.Equal(new RandomSource(11).Value, sharedA);
    }

    [Fact]
    public void Stop_clears_the_particles_in_flight_and_a_looping_effect_bursts_again_at_each_cycle()
    {
        using var f = new UiFixture();
        f.Runner.FrameTime = 0.05f;
        var sparks = Sparks(f);
        sparks.Loop = true;
        sparks.EmissionRate = 0;
        sparks.StartLifetime = 0.5f;
        sparks.Play();
        f.Runner.Step(10);
        // With no rate and a life of 0.5 s, the burst is gone halfway through the 1 s cycle; the
        // five seen after ten more steps belong to the next cycle.
        Assert.Equal(0, sparks.ParticleCount);
        f.Runner.Step(10);
        Assert.Equal(5, sparks.ParticleCount);
        Assert.True(sparks.IsPlaying);

        sparks.Stop();
        Assert.Equal(0, sparks.ParticleCount);
        // Two seconds cover two more cycles, so a loop that was still running would have burst
        // again.
        f.Runner.Step(40);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(sparks.IsPlaying);
    }
}
