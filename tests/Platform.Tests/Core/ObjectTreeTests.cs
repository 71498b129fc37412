/*
 * Checks how runtime objects live and hang together: destruction, activation, sibling order,
 * lookup, world transforms, named messages and tags. A headless runner owned by the test class
 * supplies the runtime, and xUnit builds a new instance for each test, so neither objects nor
 * journal entries carry over. Several life-cycle tests add probes that write into one shared
 * journal, run a frame so that Start is over, clear the journal and then compare its exact
 * content.
 */
using System.Numerics;
using BattleKit.Platform.Headless;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class ObjectTreeTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    private readonly List<string> _journal = [];

    private Runtime Rt => _runner.Runtime;

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Adding a component to an active object runs Awake and OnEnable at once, and those entries
    /// would land in the probe's own default list. With an active parent, the journal therefore
    /// already holds both entries when this returns.
    /// </summary>
    private Probe AddProbe(string label, Transform? parent = null)
    {
        var go = Rt.CreateObject(label, parent);
        go.SetActive(false); // so Awake sees the journal
        var p = go.AddComponent<Probe>();
        p.Label = label;
        p.Journal = _journal;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void A_destroyed_object_and_its_components_and_children_read_as_absent_at_once()
    {
        var parent = AddProbe("parent");
        var child = AddProbe("child", parent.Transform);
        _runner.Step();
        _journal.Clear();

        // Without a delay, Destroy takes effect inside the call: the checks below run before
        // another frame. Callbacks go object by object, so the parent gets both OnDisable and
        // OnDestroy before the child gets either.
        Rt.Destroy(parent.GameObject);

        Assert.False(parent.IsAlive());
        Assert.False(parent.GameObject.IsAlive());
        Assert.False(child.GameObject.IsAlive());
        Assert.False(child.Transform.IsAlive());
        Assert.Null(Rt.Find("parent"));
        Assert.Null(parent.GameObject.GetComponent<Probe>());
        Assert.Equal(["parent.OnDisable", "parent.OnDestroy", "child.OnDisable", "child.OnDestroy"], _journal);
        Assert.Empty(Rt.Scenes.ActiveScene.GetRootObjects());
        _runner.Step();
        Assert.Equal(4, _journal.Count); // no update after destruction
        Assert.False(((Probe?)null).IsAlive());
    }

    [Fact]
    public void A_walk_over_the_roots_sees_them_as_they_were_when_it_began_even_when_walks_nest()
    {
        var a = Rt.CreateObject("a");
        var b = Rt.CreateObject("b");
        var kept = Rt.CreateObject("kept");
        // A kept object leaves the active scene and is walked after that scene's roots, which is
        // why "late", though created last, comes before "kept" below.
        Rt.DontDestroyOnLoad(kept);
        var seen = new List<string>();

        foreach (var root in Rt.Roots())
        {
            seen.Add(root.GameObject.Name);
            if (root.GameObject == a)
            {
                // The outer walk still yields b after this, so code that destroys objects during a
                // walk has to ask IsAlive before it relies on a later root.
                Rt.Destroy(b);
                Rt.CreateObject("late");
                // A walk inside the walk sees the world as it is now, and leaves the outer one alone.
                Assert.Equal(["a", "late", "kept"], Rt.Roots().Select(t => t.GameObject.Name));
            }
        }

        Assert.Equal(["a", "b", "kept"], seen);
        Assert.Equal(["a", "late", "kept"], Rt.Roots().Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var probe = AddProbe("p");
        _runner.Step();
        _journal.Clear();

        Rt.Destroy(probe);
        _runner.Step();

        Assert.False(probe.IsAlive());
        Assert.True(probe.GameObject.IsAlive());
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], _journal);
    }

    /// <summary>
    /// Ten frames of 0.02 s at half speed add up to 0.1 s, which only meets the delay, so the
    /// object lives on. The eleventh brings 0.11 s and removes it after that frame's updates,
    /// leaving OnDestroy as the last entry.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_happens_at_the_end_of_the_first_frame_past_the_delay_in_scaled_time()
    {
        var probe = AddProbe("p");
        Rt.Destroy(probe.GameObject, 0.1f);
        Rt.Time.TimeScale = 0.5f;

        _runner.Step(10, 0.02f); // 0.1 s scaled
        Assert.True(probe.IsAlive());

        _runner.Step(1, 0.02f);
        Assert.False(probe.IsAlive());
        Assert.Equal("p.OnDestroy", _journal[^1]);
    }

    [Fact]
    public void Deactivation_calls_OnDisable_down_the_tree_and_Awake_waits_for_the_first_activation()
    {
        var parent = AddProbe("parent");
        var childGo = Rt.CreateObject("child", parent.Transform);
        childGo.SetActive(false);
        var child = childGo.AddComponent<Probe>();
        child.Label = "child";
        child.Journal = _journal;
        _runner.Step();
        Assert.DoesNotContain("child.Awake", _journal);
        _journal.Clear();

        parent.GameObject.SetActive(false);
        childGo.SetActive(true); // still inactive in the hierarchy
        Assert.Equal(["parent.OnDisable"], _journal);
        Assert.False(childGo.ActiveInHierarchy);

        parent.GameObject.SetActive(true);
        // A 1 ms frame brings no fixed update, so no Fixed entry turns up. The parent had its
        // Start in the first frame and does not get another. The child gets its Start only now,
        // and both run Update before either runs LateUpdate.
        _runner.Step(1, 0.001f);
        Assert.Equal(["parent.OnDisable", "parent.OnEnable", "child.Awake", "child.OnEnable", "child.Start", "parent.Update", "child.Update", "parent.Late", "child.Late"], _journal);
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_name_and_path_inactive_ones_included()
    {
        var canvas = Rt.CreateObject("Canvas");
        var home = Rt.CreateObject("Home", canvas.Transform);
        var shop = Rt.CreateObject("Shop", home.Transform);
        var deck = Rt.CreateObject("Deck", home.Transform);
        var button = Rt.CreateObject("Buy", shop.Transform);
        shop.SetActive(false);

        // Deck was created after Shop, so only this call can put it at index 0.
        deck.Transform.SetAsFirstSibling();

        Assert.Equal(["Deck", "Shop"], home.Transform.Children.Select(c => c.Name));
        Assert.Equal(0, deck.Transform.GetSiblingIndex());
        Assert.Same(button.Transform, canvas.Transform.Find("Home/Shop/Buy"));
        Assert.Same(shop.Transform, home.Transform.Find("Shop"));
        Assert.Null(canvas.Transform.Find("Home/Missing"));
        Assert.Null(Rt.Find("Canvas/Home/Shop/Buy")); // the engine-style find sees active objects only
        Assert.Same(button, Rt.FindIncludingInactive("Canvas/Home/Shop/Buy"));
        Assert.Same(deck, Rt.Find("Deck"));
        Assert.Same(button, _runner.Find("Canvas/Home/Shop/Buy"));
        Assert.Equal("Canvas/Home/Shop/Buy", button.Path);

        shop.Transform.SetSiblingIndex(0);
        Assert.Equal(["Shop", "Deck"], home.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void World_position_scale_and_angle_combine_down_the_tree()
    {
        var parent = Rt.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalAngle = 90;
        var child = Rt.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale applies first, then its rotation, then its position: (1, 0, 0)
        // doubles to (2, 0, 0), a 90 degree turn makes it (0, 2, 0), and adding (10, 0, 0) gives
        // (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Assert.Equal(90, child.Transform.Angle);

        // Setting a world position runs the same steps backwards: (10, 4, 5) less the parent's
        // position is (0, 4, 5), turned back it is (4, 0, 5), and halved in x and y it is (2, 0,
        // 5).
        child.Transform.Position = new Vector3(10, 4, 5);
        AssertNear(new Vector3(2, 0, 5), child.Transform.LocalPosition);

        // With true, the local values take over the old world values. With false, further down,
        // the local position stays as it is and the new parent moves the child in the world.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 4, 5), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
        Assert.Equal(90, child.Transform.LocalAngle);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(10, 4, 5), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Rotating leaves small rounding errors, so positions that went through it are compared by
    /// distance instead of exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_named_message_reaches_every_active_receiver_down_the_tree()
    {
        var root = Rt.CreateObject("root").AddComponent<Receiver>();
        var child = Rt.CreateObject("child", root.Transform).AddComponent<Receiver>();
        var hidden = Rt.CreateObject("hidden", root.Transform);
        var hiddenReceiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        // Counter has no ChangeLanguage method, so the broadcast has to pass over a component
        // without the named method instead of failing.
        Rt.CreateObject("plain", root.Transform).AddComponent<Counter>();
        var other = Rt.CreateObject("otherRoot").AddComponent<Receiver>();

        root.BroadcastMessage("ChangeLanguage");
        Assert.Equal((1, 1, 0, 0), (root.Calls, child.Calls, hiddenReceiver.Calls, other.Calls));

        Rt.BroadcastToAll("ChangeLanguage");
        Assert.Equal((2, 2, 0, 1), (root.Calls, child.Calls, hiddenReceiver.Calls, other.Calls));

        // The flag lets the message into the hidden branch, and the 5 becomes the argument of
        // SetValue.
        root.BroadcastMessage("SetValue", 5, includeInactive: true);
        Assert.Equal(5, hiddenReceiver.Value);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_active_components_as_named_messages()
    {
        var app = Rt.CreateObject("app").AddComponent<AppListener>();
        var asleep = Rt.CreateObject("asleep");
        asleep.AddComponent<AppListener>();
        asleep.SetActive(false);
        var quitAsked = 0;
        Rt.QuitRequested += _ => quitAsked++;

        _runner.Focus(false);
        _runner.Pause(true);
        // Asking and quitting are both done twice, yet QuitRequested is raised once and the active
        // listener hears OnApplicationQuit once.
        Rt.RequestQuit();
        Rt.RequestQuit();
        _runner.Quit();
        _runner.Quit();

        Assert.Equal(["focus False", "pause True", "quit"], app.Seen);
        Assert.Empty(asleep.GetComponent<AppListener>()!.Seen);
        Assert.Equal(1, quitAsked);
    }

    /// <summary>
    /// The handlers are ordinary public methods, not overrides, and are reached by name, so
    /// renaming one ends its delivery.
    /// </summary>
    private sealed class AppListener : Component
    {
        public List<string> Seen = [];

        public void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");

        public void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");

        public void OnApplicationQuit() => Seen.Add("quit");
    }

    private sealed class Receiver : Component
    {
        public int Calls;
        public int Value;

        public void ChangeLanguage() => Calls++;

        public void SetValue(int value) => Value = value;
    }

    [Fact]
    public void Tags_are_found_and_compared()
    {
        var enemy = Rt.CreateObject("e");
        enemy.Tag = "Enemy";
        Assert.True(enemy.CompareTag("Enemy"));
        Assert.Same(enemy, Rt.FindWithTag("Enemy"));
        Assert.Null(Rt.FindWithTag("Player"));
        Assert.Equal(GameObject.DefaultTag, Rt.CreateObject("x").Tag);
    }
}
