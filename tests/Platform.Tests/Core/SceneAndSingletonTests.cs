/*
 * Checks what outlives a scene load and what stays apart: singletons, routines waiting on a load,
 * separate runtimes and copied objects. Scenes are registered as builder delegates that create
 * their objects when the scene is loaded. Manager claims its singleton in Awake, so merely adding
 * the component decides whether it becomes the instance or is a duplicate.
 */
using BattleKit.Platform.Headless;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class SceneAndSingletonTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    private Runtime Rt => _runner.Runtime;

    public void Dispose() => _runner.Dispose();

    private sealed class Manager : Component
    {
        public int Ticks;
        public string Origin = "";

        /// <summary>
        /// Runs inside AddComponent, before a scene builder can set Origin. The builder for Arena1
        /// therefore writes to a component that has already lost the claim.
        /// </summary>
        protected internal override void Awake() => Singleton<Manager>.Claim(this);

        protected internal override void Update() => Ticks++;
    }

    [Fact]
    public void A_second_singleton_in_a_later_scene_is_destroyed_and_the_first_keeps_its_state()
    {
        Rt.Scenes.Register("Home", rt =>
        {
            var m = rt.CreateObject("Manager").AddComponent<Manager>();
            m.Origin = "Home";
            rt.CreateObject("HomeOnly");
        });
        Rt.Scenes.Register("Arena1", rt =>
        {
            var m = rt.CreateObject("Manager").AddComponent<Manager>();
            m.Origin = "Arena1";
        });
        Rt.Scenes.Load("Home");
        var first = Singleton<Manager>.Instance!;
        _runner.Step(5);

        Rt.Scenes.Load("Arena1");
        _runner.Step(2);

        Assert.Same(first, Singleton<Manager>.Instance);
        Assert.True(first.IsAlive());
        Assert.Equal("Home", first.Origin);
        // 5 frames before the load and 2 after it make 7, so the first manager kept its count and
        // loading added no update of its own.
        Assert.Equal(7, first.Ticks);
        Assert.Single(Rt.FindObjectsOfType<Manager>());
        Assert.Null(Rt.Find("HomeOnly"));
        Assert.Equal("Arena1", Rt.Scenes.ActiveScene.Name);
        // Claiming moved the object to the persistent scene, which is how it outlived Home while
        // HomeOnly did not.
        Assert.Same(Rt.Scenes.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void An_async_load_reports_progress_and_a_routine_waiting_on_it_resumes_once_the_scene_is_in()
    {
        Rt.Scenes.Register("Battle", rt => rt.CreateObject("Field"));
        var keeper = Rt.CreateObject("Keeper");
        // The routine's host must outlive the load; left in the old scene, it would be destroyed
        // along with the routine waiting on it.
        Rt.DontDestroyOnLoad(keeper);
        var host = keeper.AddComponent<Host>();
        var seen = new List<string>();
        var op = Rt.Scenes.LoadAsync("Battle");
        host.Run(WaitLoad());

        Assert.False(op.IsDone);
        // The load spans two frames: after the first it is partly done and the new scene's objects
        // do not exist yet, and after the second it is complete.
        _runner.Step();
        Assert.InRange(op.Progress, 0.1f, 0.99f);
        Assert.Null(Rt.Find("Field"));
        _runner.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // One entry, "Field" and not "none", shows that the routine resumed once, in the frame
        // that finished the load, with the scene's objects already there.
        Assert.Equal(["Field"], seen);

        System.Collections.IEnumerator WaitLoad()
        {
            yield return op;
            seen.Add(Rt.Find("Field")?.Name ?? "none");
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_and_keeps_the_current_one()
    {
        Rt.CreateObject("Stay");
        // The failure has to come before the current scene is torn down, or the object created
        // above would be gone.
        var ex = Assert.Throws<AssetException>(() => Rt.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
        Assert.NotNull(Rt.Find("Stay"));
    }

    [Fact]
    public void Two_runtimes_do_not_see_each_other()
    {
        using var other = new HeadlessRunner();
        _runner.Runtime.MakeCurrent();
        Rt.CreateObject("Mine").AddComponent<Manager>();
        Assert.Null(other.Runtime.Find("Mine"));
        Assert.Null(other.Runtime.GetSingleton<Manager>());
        Assert.NotNull(Rt.GetSingleton<Manager>());
    }

    [Fact]
    public void A_copy_is_deep_and_independent_of_its_original_and_of_other_copies()
    {
        var template = Rt.CreateObject("Panel");
        var slot = Rt.CreateObject("Slot", template.Transform);
        var panel = template.AddComponent<Panel>();
        panel.Items = [1, 2];
        panel.Target = slot.Transform;
        panel.Record = new PanelRecord { Title = "a" };
        var outside = Rt.CreateObject("Outside");
        panel.Outside = outside;
        var originalClicks = 0;
        panel.OnClick = () => originalClicks++;

        // Copying a component copies its whole object, children included, and returns the matching
        // component of the copy.
        var a = Rt.Instantiate(panel);
        var b = Rt.Instantiate(panel);
        a.Items.Add(3);
        a.Record.Title = "changed";

        Assert.Equal([1, 2], panel.Items);
        Assert.Equal([1, 2], b.Items);
        Assert.Equal("a", b.Record.Title);
        // A reference inside the copied tree is redirected to the copy's own child, while one to
        // an object outside the tree, checked below, still points at that same object.
        Assert.Same(a.Transform.Find("Slot"), a.Target);
        Assert.NotSame(a.Target, b.Target);
        Assert.Same(outside, a.Outside);
        Assert.Null(a.OnClick); // a handler of the original never fires for a copy
        // The template's own Awake has already raised its counter to 1. Had the private field been
        // copied, each copy would show 2.
        Assert.Equal(1, a.Awakes);
        Assert.Equal(1, b.Awakes);
    }

    /// <summary>
    /// A reference type, so a shallow copy would make the title changed on one copy appear on the
    /// other.
    /// </summary>
    [Serializable]
    public sealed class PanelRecord
    {
        public string Title = "";
    }

    private sealed class Panel : Component
    {
        public List<int> Items = [];
        public Transform? Target;
        public GameObject? Outside;
        public PanelRecord Record = new();
        public Action? OnClick;
        private int _awakes;

        public int Awakes => _awakes; // read-only: not copied

        protected internal override void Awake() => _awakes++;
    }
}
