/*
 * Checks that the world sprites drawn each frame follow the scene tree as it stands, whatever
 * changed since the last frame. Each test builds a small world in a fixture, steps a frame and
 * reads the texture names of the recorded quads, which carry the names of the sprites' objects.
 * One test compares named changes with orders written by hand, another compares long runs of
 * random changes with an independent sort, and the last checks that hit testing agrees with
 * drawing. An order must have been drawn before a change is made, or a stale one could not show
 * up.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

/// <summary>
/// The world's drawing order is kept between frames; these make sure it never goes stale: after a move of the
/// sprite or of anything above it, a reparent, a sibling move, a scale, a canvas and a switch on or off, the next
/// frame draws (and taps) as a fresh walk of the tree would: larger z first, ties in hierarchy order.
/// </summary>
public class WorldDrawOrderTests
{
    /// <summary>
    /// The object's name is also the texture's name, which is how a recorded quad is traced back to
    /// its object. The position is local, so under a parent the world z depends on the whole chain
    /// above.
    /// </summary>
    private static GameObject Sprite(UiFixture f, string name, Vector3 local, Transform? parent = null)
    {
        var go = f.Runtime.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        go.AddComponent<SpriteRenderer>().Sprite = GalleryArt.Circle(Color.White, 16, name);
        return go;
    }

    private static UiFixture World()
    {
        var f = new UiFixture();
        var camera = f.Runtime.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().OrthographicSize = 5;
        return f;
    }

    /// <summary>
    /// Each call steps one more frame, so it is an action as well as a query. Text and scissor
    /// commands carry no place in the sprite order and are left out.
    /// </summary>
    private static List<string> Drawn(UiFixture f)
    {
        f.Runner.Step();
        return [.. f.Recorder.LastFrame.Where(c => c.Kind == DrawCommandKind.Quad).Select(c => c.Texture!.Name)];
    }

    /// <summary>
    /// The starting order is the same in each row because the scene is; only the change differs.
    /// The first string must match a case label in the test's switch, since an unmatched one would
    /// change nothing.
    /// </summary>
    public static TheoryData<string, string[], string[]> Changes => new()
    {
        // What changes after the first frame, the order before, the order after.
        { "parent moves", ["B", "A", "C"], ["A", "B", "C"] },
        { "grandparent moves", ["B", "A", "C"], ["C", "B", "A"] },
        { "reparented keeping local place", ["B", "A", "C"], ["B", "C", "A"] },
        { "reparented keeping world place", ["B", "A", "C"], ["B", "A", "C"] },
        { "sibling moved first among equal z", ["B", "A", "C"], ["B", "C", "A"] },
        { "parent scaled in z", ["B", "A", "C"], ["B", "C", "A"] },
        { "sprite moves itself", ["B", "A", "C"], ["A", "B", "C"] },
        { "sorting order raised", ["B", "A", "C"], ["A", "C", "B"] },
        { "switched off and on after moving", ["B", "A", "C"], ["A", "B", "C"] },
        { "made persistent", ["B", "A", "C"], ["B", "A", "C"] },
        { "under a canvas and out again", ["B", "A", "C"], ["B", "A", "C"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_next_frame_s_order(string change, string[] before, string[] after)
    {
        using var f = World();
        // P (z 0) holds A (local z 0) and C (local z 0, later sibling); B stands alone at z 5; G holds P.
        var g = f.Runtime.CreateObject("G");
        var p = f.Runtime.CreateObject("P", g.Transform);
        var a = Sprite(f, "A", Vector3.Zero, p.Transform);
        var c = Sprite(f, "C", Vector3.Zero, p.Transform);
        var b = Sprite(f, "B", new Vector3(0, 0, 5));
        var other = f.Runtime.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 0, 10);
        // This puts the world z values at B 5, A 0 and C -1, which gives the starting order B, A,
        // C.
        c.Transform.LocalPosition = new Vector3(0, 0, -1);
        // Besides checking the start, this draws the frame whose order the change below has to
        // outdate.
        Assert.Equal(before, Drawn(f));

        switch (change)
        {
            // A follows its parent to z 8 and C lands on 8 - 4 = 4, so B at 5 falls between them.
            case "parent moves":
                p.Transform.LocalPosition = new Vector3(1, 1, 8);
                c.Transform.LocalPosition = new Vector3(0, 0, -4);
                break;
            // The move is two levels above the sprites: A goes to -3 and C to -3 + 9 = 6, either
            // side of B at 5.
            case "grandparent moves":
                g.Transform.Position = new Vector3(0, 0, -3);
                c.Transform.LocalPosition = new Vector3(0, 0, 9);
                break;
            // B keeps local z 5 under a parent at 10 and so jumps to 15; C rises to 6 and passes A
            // at 0.
            case "reparented keeping local place":
                b.Transform.SetParent(other.Transform, worldPositionStays: false);
                c.Transform.LocalPosition = new Vector3(0, 0, 6);
                break;
            case "reparented keeping world place":
                b.Transform.SetParent(other.Transform, worldPositionStays: true);
                break;
            // A and C now tie at z 0, so only their sibling order can put C first.
            case "sibling moved first among equal z":
                c.Transform.LocalPosition = Vector3.Zero;
                c.Transform.SetAsFirstSibling();
                break;
            // The negative scale mirrors C from -1 to 1 while A stays at 0, so the two swap
            // without either being touched.
            case "parent scaled in z":
                p.Transform.LocalScale = new Vector3(1, 1, -1);
                break;
            case "sprite moves itself":
                a.Transform.Position = new Vector3(0, 0, 7);
                break;
            // Sorting order outranks z: B is still the farthest at 5 but is drawn last.
            case "sorting order raised":
                b.GetComponent<SpriteRenderer>()!.SortingOrder = 1;
                break;
            // A moves while it is inactive and absent from the drawn frame, so its new z of 9 must
            // be picked up when it returns.
            case "switched off and on after moving":
                a.SetActive(false);
                Assert.Equal(["B", "C"], Drawn(f));
                a.Transform.LocalPosition = new Vector3(0, 0, 9);
                a.SetActive(true);
                break;
            case "made persistent":
                // All at z 0: hierarchy order, and then the persistent scene's roots come after the active one's.
                c.Transform.LocalPosition = Vector3.Zero;
                b.Transform.LocalPosition = Vector3.Zero;
                Assert.Equal(["A", "C", "B"], Drawn(f));
                GameObject.DontDestroyOnLoad(g);
                break;
            // While A sits under the canvas it must leave the world's order, and it must rejoin it
            // on return. Quads named "white" are filtered out so that plain canvas graphics don't
            // disturb the comparison.
            case "under a canvas and out again":
                var canvas = f.CreateCanvas();
                Assert.Equal(before, Drawn(f).Where(n => n != "white"));
                a.Transform.SetParent(canvas.Transform);
                Assert.Equal(["B", "C"], Drawn(f).Where(n => n != "white"));
                a.Transform.SetParent(p.Transform);
                a.Transform.SetAsFirstSibling();
                break;
        }

        Assert.Equal(after, Drawn(f).Where(n => n != "white"));
    }

    /// <summary>
    /// The fixed seed makes a failing run repeatable. Names are numbered, so equal lists mean the
    /// same objects in the same order.
    /// </summary>
    [Fact]
    public void After_any_run_of_changes_the_order_is_the_one_a_fresh_walk_gives()
    {
        using var f = World();
        var random = new Random(55);
        var objects = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            // The first five objects are roots, which also keeps the list from being indexed while
            // empty. Later parents come from objects already made, so no cycle can arise here.
            var parent = i < 5 || random.Next(3) == 0 ? null : objects[random.Next(objects.Count)].Transform;
            var go = random.Next(4) == 0 ? f.Runtime.CreateObject("Empty" + i, parent) : Sprite(f, "S" + i, Vector3.Zero, parent);
            // Only seven z values, -3 to 3, are shared by 40 objects, so ties are common and
            // hierarchy order gets tested too.
            go.Transform.LocalPosition = new Vector3(0, 0, random.Next(-3, 4));
            objects.Add(go);
        }
        for (var step = 0; step < 300; step++)
        {
            var go = objects[random.Next(objects.Count)];
            switch (random.Next(7))
            {
                case 0:
                    go.Transform.LocalPosition = new Vector3(0, 0, random.Next(-3, 4));
                    break;
                case 1:
                    var parent = objects[random.Next(objects.Count)].Transform;
                    // Moving an object beneath its own descendant would close a loop in the tree,
                    // so such picks are skipped.
                    if (!parent.IsChildOf(go.Transform))
                        go.Transform.SetParent(random.Next(4) == 0 ? null : parent, random.Next(2) == 0);
                    break;
                case 2:
                    go.Transform.SetSiblingIndex(random.Next(4));
                    break;
                case 3:
                    go.SetActive(!go.ActiveSelf);
                    break;
                case 4:
                    go.Transform.LocalScale = new Vector3(1, 1, random.Next(2) == 0 ? 1 : 2);
                    break;
                case 5:
                    if (go.GetComponent<SpriteRenderer>() is { } r)
                        r.SortingOrder = random.Next(2);
                    break;
                default:
                    if (go.GetComponent<SpriteRenderer>() is { } s)
                        s.Enabled = !s.Enabled;
                    break;
            }
            // About one step in three draws a frame, so several changes often pile up before the
            // order is checked. The expected list is worked out first, before the frame is
            // stepped.
            if (random.Next(3) == 0)
                Assert.Equal(FreshWalk(f.Runtime), Drawn(f));
        }
        Assert.Equal(FreshWalk(f.Runtime), Drawn(f));
    }

    // The order the rule gives, from the tree as it stands now.
    private static List<string> FreshWalk(Runtime runtime)
    {
        // The index is the count before adding, so it numbers sprites in walk order: an object's
        // own sprite first, then its children's.
        var found = new List<(SpriteRenderer Sprite, int Index)>();
        void Visit(Transform t)
        {
            // An inactive object ends the walk for its whole subtree.
            if (!t.GameObject.ActiveInHierarchy)
                return;
            foreach (var c in t.GameObject.Components)
            {
                if (c is SpriteRenderer { IsActiveAndEnabled: true } r)
                    found.Add((r, found.Count));
            }
            foreach (var child in t.Children)
                Visit(child);
        }
        foreach (var root in runtime.Roots())
            Visit(root);
        // The sort keys are sorting order rising, then world z falling, then walk order. The
        // result runs from the first drawn to the topmost.
        return [.. found.OrderBy(e => e.Sprite.SortingOrder).ThenByDescending(e => e.Sprite.Transform.Position.Z).ThenBy(e => e.Index).Select(e => e.Sprite.Sprite!.Texture.Name)];
    }

    [Fact]
    public void A_tap_reaches_the_sprite_drawn_on_top_after_its_parent_moved_it_in_front()
    {
        using var f = World();
        var holder = f.Runtime.CreateObject("Holder");
        var back = Sprite(f, "Back", Vector3.Zero, holder.Transform);
        back.AddComponent<SpriteButton>();
        var front = Sprite(f, "Front", new Vector3(0, 0, -5));
        front.AddComponent<SpriteButton>();
        var centre = f.Ui.MainCamera!.WorldToScreenPoint(Vector3.Zero);
        f.Runner.Step();
        Assert.Equal(front, f.Ui.HitTest(centre));

        // Back moves only through its parent, from z 0 to -10, past Front at -5. The hit test
        // below runs before another frame is stepped, so it can't lean on the last drawn order.
        holder.Transform.Position = new Vector3(0, 0, -10);

        Assert.Equal(back, f.Ui.HitTest(centre));
        Assert.Equal(["Front", "Back"], Drawn(f));
    }
}
