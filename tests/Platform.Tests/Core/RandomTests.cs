/*
 * Checks the seeded generator and the rules of its ranges, then how each runtime owns a shared
 * generator that the static GameRandom reaches through the current runtime.
 */
using BattleKit.Platform.Headless;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws_and_a_reseed_restarts_the_sequence()
    {
        var a = new RandomSource(42);
        // ToList makes the draws here; a lazy query would only run at the comparison, after the
        // reseed.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToList();
        a.Seed(42);
        var again = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToList();
        var other = new RandomSource(43);

        Assert.Equal(first, again);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => other.Range(0, 1000)).ToList());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_excludes_its_maximum_and_reaches_every_value_of_a_small_range(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The cast avoids overflow: for the full int range the difference is 4294967295, but in
        // int arithmetic it would wrap to -1 and wrongly count as small. For -5 to 5, the 5000
        // draws must hit 10 distinct values.
        if ((long)max - min <= 10)
        {
            Assert.Equal(max - min, seen.Count);
        }
    }

    [Fact]
    public void An_empty_range_gives_its_minimum_and_float_ranges_include_both_ends()
    {
        var r = new RandomSource(1);
        Assert.Equal(4, r.Range(4, 4));
        // A maximum below the minimum is treated like an empty range and does not throw.
        Assert.Equal(4, r.Range(4, 2));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        }
    }

    [Fact]
    public void The_shared_generator_belongs_to_its_runtime_and_a_scene_load_reseeds_it_from_the_clock()
    {
        using var one = new HeadlessRunner(randomSeed: 5);
        using var two = new HeadlessRunner(randomSeed: 5);
        Assert.Equal(one.Runtime.Random.Range(0, 1_000_000), two.Runtime.Random.Range(0, 1_000_000));

        one.Runtime.Scenes.Register("Battle", _ => { });
        two.Runtime.Scenes.Register("Battle", _ => { });
        // Both runtimes have the same seed and have made one draw each, so this second on the
        // clock is the only difference that can part their sequences after the load.
        two.AdvanceClock(TimeSpan.FromSeconds(1));
        one.Runtime.Scenes.Load("Battle");
        two.Runtime.Scenes.Load("Battle");
        Assert.NotEqual(one.Runtime.Random.Range(0, 1_000_000), two.Runtime.Random.Range(0, 1_000_000));

        // GameRandom takes no runtime, so the one it should act on has to be made current first.
        two.Runtime.MakeCurrent();
        GameRandom.Seed(9);
        var expected = new RandomSource(9).Range(0, 100);
        Assert.Equal(expected, GameRandom.Range(0, 100));
    }
}
