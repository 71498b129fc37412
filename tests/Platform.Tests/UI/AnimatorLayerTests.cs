/*
 * Checks two components by stepping a UiFixture: an Animator whose states are spread over two
 * layers, and SortByY, which sets an object's depth from its height. The animator test plays one
 * state per layer, steps once, then compares the state and length reported for each layer, and
 * repeats part of this on a clone.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class AnimatorLayerTests
{
    [Fact]
    public void Each_layer_plays_its_own_state_with_its_own_length_and_a_clone_keeps_the_layers()
    {
        using var f = new UiFixture();
        var go = f.Runtime.CreateObject("Archer");
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.Speed = 1.8f;
        animator.States.Add(new AnimatorState("Attack", 0.9f));
        animator.States.Add(new AnimatorState("Idle", 0.6f, loop: true));
        animator.States.Add(new AnimatorState("Eff_Idle", 1f, loop: true) { Layer = 1 });
        animator.States.Add(new AnimatorState("Eff_Burn", 2.7f, loop: true) { Layer = 1 });
        // States that name no layer count as layer 0, so with two states on layer 1 there are two
        // layers.
        Assert.Equal(2, animator.LayerCount);

        animator.Play("Attack", 0, 0);
        animator.Play("Eff_Burn", 1, 0);
        animator.Play("Eff_Idle", 0); // not a layer-0 state: nothing changes
        f.Runner.Step();

        Assert.Equal("Attack", animator.GetCurrentAnimatorStateInfo(0).Name);
        // The length is divided by the speed: 0.9 / 1.8 = 0.5 here, and 2.7 / 1.8 = 1.5 on layer
        // 1.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Length, 3);
        Assert.Equal("Eff_Burn", animator.CurrentStateOn(1));
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(1).Length, 3);

        var copy = f.Runtime.Instantiate(go).GetComponent<Animator>()!;
        Assert.Equal(2, copy.LayerCount);
        // Without a layer argument, Play finds the state on its own layer. Layer 0 of the copy
        // stays empty, so the "Attack" playing on the source was not carried over.
        copy.Play("Eff_Idle");
        Assert.Equal("Eff_Idle", copy.CurrentStateOn(1));
        Assert.Equal("", copy.CurrentStateOn(0));
    }

    [Fact]
    public void Sort_by_y_keeps_z_at_ten_times_y_after_the_updates()
    {
        using var f = new UiFixture();
        var go = f.Runtime.CreateObject("Tower");
        go.AddComponent<SortByY>();
        go.Transform.Position = new Vector3(3, -2.5f, 0);
        f.Runner.Step();
        Assert.Equal(-25f, go.Transform.Position.Z, 4);
    }
}
