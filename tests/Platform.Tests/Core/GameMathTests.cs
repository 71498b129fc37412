/*
 * Pins down the GameMath helpers with known results, chiefly at their edges: a step longer than
 * the distance, a zero distance, a turn across 0 degrees and a range with no width.
 */
using System.Numerics;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class GameMathTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)] // never overshoots
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_steps_without_overshooting(float from, float to, float step, float expected) =>
        Assert.Equal(expected, GameMath.MoveTowards(from, to, step));

    [Fact]
    public void Vector_MoveTowards_reaches_the_target_and_handles_zero_distance()
    {
        Assert.Equal(new Vector3(3, 0, 0), GameMath.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3));
        Assert.Equal(new Vector3(1, 1, 0), GameMath.MoveTowards(Vector3.Zero, new Vector3(1, 1, 0), 5));
        Assert.Equal(Vector3.One, GameMath.MoveTowards(Vector3.One, Vector3.One, 1));
    }

    /// <summary>
    /// The difference target - current is wrapped into a half turn: 350 - 10 = 340 becomes -20, and
    /// 540 drops a full turn to 180. Exactly half a turn comes out positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(current, target), 3);

    [Fact]
    public void Lerp_clamps_and_InverseLerp_survives_an_empty_range()
    {
        Assert.Equal(10f, GameMath.Lerp(0, 10, 2));
        Assert.Equal(0f, GameMath.InverseLerp(3, 3, 5));
        Assert.Equal(0.5f, GameMath.InverseLerp(0, 10, 5));
        // 3 is one past the length 2, so the value has turned back to 2 - 1 = 1.
        Assert.Equal(1f, GameMath.PingPong(3, 2));
    }
}
