using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Draws world sprites and texts through the main camera: by sorting order, then from the larger z to the
/// smaller, ties in hierarchy order (a child after its parent). Taps go the other way round: the last drawn first.
/// Objects under a canvas belong to the canvas and are skipped.
/// The order is kept between frames: sprites join it when they are enabled and leave it when they are not, and a
/// frame re-sorts only those whose sorting order or world z changed or whose object took another place in the
/// hierarchy, so a still world costs a look at each sprite's kept depth and nothing else.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly UiSystem _ui;
    private List<Entry> _entries = [];
    private List<Entry> _merged = [];
    private readonly List<Entry> _changed = [];
    private readonly List<Component> _enabled = [];
    private readonly List<Transform> _moved = [];
    private readonly List<Transform> _walk = [];
    private readonly List<SpriteButton> _buttonsSeen = [];
    private readonly List<SpriteButton> _buttons = [];
    private readonly Comparison<Entry> _order = Compare;
    private readonly Comparison<SpriteButton> _buttonOrder = static (a, b) => HierarchyCompare(a, b);
    private bool _rescan = true;

    private struct Entry
    {
        public Component Item;
        public int SortingOrder;
        public float Z;
    }

    public WorldDrawer(UiSystem ui)
    {
        _ui = ui;
        ui.Runtime.SubtreeMoved += Moved;
    }

    /// <summary>A sprite, text or button became active and enabled.</summary>
    public void Enabled(Component item)
    {
        if (!_rescan)
            _enabled.Add(item);
    }

    /// <summary>
    /// An object and its tree took another place in the hierarchy, or a canvas came or went above it: whatever of
    /// it is drawn is placed again.
    /// </summary>
    public void Moved(Transform root)
    {
        if (!_rescan && (_moved.Count == 0 || _moved[^1] != root))
            _moved.Add(root);
    }

    /// <summary>The world items in drawing order, for tests.</summary>
    internal IEnumerable<Component> DrawOrder()
    {
        Collect();
        foreach (var e in _entries)
            yield return e.Item;
    }

    /// <summary>Brings the kept order up to date without drawing (no camera this frame).</summary>
    public void Update() => Collect();

    public void Draw(Camera camera, UiDrawContext context)
    {
        Collect();
        context.UseCamera(Eye(camera), camera.PixelsPerUnit, _ui.ScreenSize);
        context.Alpha = 1;
        foreach (var e in _entries)
        {
            switch (e.Item)
            {
                case SpriteRenderer r:
                    r.Draw(context);
                    break;
                case WorldText w:
                    w.Draw(context);
                    break;
            }
        }
    }

    public GameObject? HitTest(Camera camera, Vector2 screenPoint)
    {
        Collect();
        var world = camera.ScreenToWorldPoint(screenPoint);
        var p = new Vector2(world.X, world.Y);
        // Buttons ordered like the sprites they sit on: walk the draw order backwards.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var go = _entries[i].Item.GameObject;
            if (go.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true } b && b.Contains(p))
                return go;
        }
        foreach (var b in Buttons())
        {
            if (b.GetComponent<SpriteRenderer>() is null && b.Contains(p))
                return b.GameObject;
        }
        return null;
    }

    /// <summary>Screen rectangle of a world object (its sprite, or a small box at its position).</summary>
    public Rect? ScreenBounds(Camera camera, GameObject target)
    {
        Rect world;
        if (target.GetComponent<SpriteRenderer>() is { Sprite: not null } r)
        {
            world = r.Bounds;
        }
        else
        {
            var p = target.Transform.Position;
            world = new Rect(p.X - 0.1f, p.Y - 0.1f, 0.2f, 0.2f);
        }
        var a = camera.WorldToScreenPoint(new Vector3(world.XMin, world.YMax, 0));
        var b = camera.WorldToScreenPoint(new Vector3(world.XMax, world.YMin, 0));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    internal static Rect WorldBox(Transform t, Rect local)
    {
        Span<Vector3> c =
        [
            t.TransformPoint(new Vector3(local.XMin, local.YMin, 0)),
            t.TransformPoint(new Vector3(local.XMin, local.YMax, 0)),
            t.TransformPoint(new Vector3(local.XMax, local.YMax, 0)),
            t.TransformPoint(new Vector3(local.XMax, local.YMin, 0)),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Vector2 Eye(Camera camera)
    {
        var p = camera.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    // Keeping the order

    private void Collect()
    {
        if (_rescan)
        {
            Rescan();
            return;
        }
        MarkMoved();
        _changed.Clear();
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var item = e.Item;
            ref var state = ref State(item);
            if (!item.IsActiveAndEnabled)
            {
                state = WorldState.Out;
                continue;
            }
            var order = SortingOrder(item);
            var z = item.Transform.WorldZ;
            if (state == WorldState.Moved)
            {
                if (!Drawn(item))
                {
                    state = WorldState.Out;
                    continue;
                }
                state = WorldState.In;
                _changed.Add(new Entry { Item = item, SortingOrder = order, Z = z });
            }
            else if (order != e.SortingOrder || !z.Equals(e.Z))
            {
                _changed.Add(new Entry { Item = item, SortingOrder = order, Z = z });
            }
            else
            {
                _entries[kept++] = e;
            }
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        foreach (var item in _enabled)
        {
            if (item is SpriteButton b)
            {
                if (!b._seen)
                {
                    b._seen = true;
                    _buttonsSeen.Add(b);
                }
                continue;
            }
            ref var state = ref State(item);
            if (state != WorldState.Out || !item.IsActiveAndEnabled || !Drawn(item))
                continue;
            state = WorldState.In;
            _changed.Add(new Entry { Item = item, SortingOrder = SortingOrder(item), Z = item.Transform.WorldZ });
        }
        _enabled.Clear();
        if (_changed.Count > 0)
            MergeChanged();
    }

    /// <summary>Flags what is drawn in each moved tree, so the pass below checks it and places it again.</summary>
    private void MarkMoved()
    {
        if (_moved.Count == 0)
            return;
        foreach (var root in _moved)
        {
            if (root.IsDestroyed)
                continue;
            _walk.Add(root);
            while (_walk.Count > 0)
            {
                var t = _walk[^1];
                _walk.RemoveAt(_walk.Count - 1);
                var go = t.GameObject;
                if (!go.ActiveInHierarchy)
                    continue;
                var components = go.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    switch (components[i])
                    {
                        case SpriteRenderer r when r._world == WorldState.In:
                            r._world = WorldState.Moved;
                            break;
                        case WorldText w when w._world == WorldState.In:
                            w._world = WorldState.Moved;
                            break;
                        case SpriteRenderer or WorldText when components[i].IsActiveAndEnabled:
                            // Joined since, or left out under a canvas it may have left: looked at again.
                            _enabled.Add(components[i]);
                            break;
                    }
                }
                _walk.AddRange(t.Children);
            }
        }
        _moved.Clear();
    }

    private void MergeChanged()
    {
        _changed.Sort(_order);
        _merged.Clear();
        int i = 0, j = 0;
        while (i < _entries.Count && j < _changed.Count)
        {
            if (Compare(_changed[j], _entries[i]) < 0)
                _merged.Add(_changed[j++]);
            else
                _merged.Add(_entries[i++]);
        }
        for (; i < _entries.Count; i++)
            _merged.Add(_entries[i]);
        for (; j < _changed.Count; j++)
            _merged.Add(_changed[j]);
        (_entries, _merged) = (_merged, _entries);
        _merged.Clear();
        _changed.Clear();
    }

    /// <summary>The first order: a walk of the whole tree, as the objects stand when drawing begins.</summary>
    private void Rescan()
    {
        _rescan = false;
        foreach (var e in _entries)
            State(e.Item) = WorldState.Out;
        _entries.Clear();
        _enabled.Clear();
        _moved.Clear();
        foreach (var root in _ui.Runtime.Roots())
            Visit(root);
        _entries.Sort(_order);
    }

    private void Visit(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    return; // the canvas draws this subtree
                case SpriteRenderer { IsActiveAndEnabled: true } r:
                    r._world = WorldState.In;
                    _entries.Add(new Entry { Item = r, SortingOrder = r.SortingOrder, Z = t.WorldZ });
                    break;
                case WorldText { IsActiveAndEnabled: true } w:
                    w._world = WorldState.In;
                    _entries.Add(new Entry { Item = w, SortingOrder = w.SortingOrder, Z = t.WorldZ });
                    break;
                case SpriteButton { IsActiveAndEnabled: true, _seen: false } b:
                    b._seen = true;
                    _buttonsSeen.Add(b);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i]);
    }

    /// <summary>The live buttons outside any canvas, in hierarchy order.</summary>
    private List<SpriteButton> Buttons()
    {
        _buttons.Clear();
        var kept = 0;
        for (var i = 0; i < _buttonsSeen.Count; i++)
        {
            var b = _buttonsSeen[i];
            if (!b.IsActiveAndEnabled)
            {
                b._seen = false;
                continue;
            }
            _buttonsSeen[kept++] = b;
            if (Drawn(b))
                _buttons.Add(b);
        }
        _buttonsSeen.RemoveRange(kept, _buttonsSeen.Count - kept);
        _buttons.Sort(_buttonOrder);
        return _buttons;
    }

    /// <summary>
    /// True when a walk from the roots reaches the item: no canvas on an object above it, nor before it on its own.
    /// </summary>
    private static bool Drawn(Component item)
    {
        var go = item.GameObject;
        var components = go.Components;
        for (var i = 0; i < components.Count && components[i] != item; i++)
        {
            if (components[i] is Canvas)
                return false;
        }
        for (var t = go.Transform._parent; t is not null; t = t._parent)
        {
            var above = t.GameObject.Components;
            for (var i = 0; i < above.Count; i++)
            {
                if (above[i] is Canvas)
                    return false;
            }
        }
        return go.Transform.Root.GameObject._scene is not null;
    }

    private static ref WorldState State(Component item)
    {
        if (item is SpriteRenderer r)
            return ref r._world;
        return ref ((WorldText)item)._world;
    }

    private static int SortingOrder(Component item) => item is SpriteRenderer r ? r.SortingOrder : ((WorldText)item).SortingOrder;

    private static int Compare(Entry a, Entry b)
    {
        if (a.SortingOrder != b.SortingOrder)
            return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Z != b.Z)
            return b.Z.CompareTo(a.Z); // larger z first
        return HierarchyCompare(a.Item, b.Item);
    }

    /// <summary>
    /// Where two components stand in a walk of the tree: the active scene's roots before the persistent one's,
    /// an object before its children, children in sibling order, one object's components in their order.
    /// </summary>
    internal static int HierarchyCompare(Component a, Component b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        var ta = a.Transform;
        var tb = b.Transform;
        if (ta == tb)
        {
            var components = a.GameObject._components;
            return components.IndexOf(a).CompareTo(components.IndexOf(b));
        }
        int da = Depth(ta), db = Depth(tb);
        var xa = ta;
        var xb = tb;
        for (; da > db; da--)
            xa = xa._parent!;
        for (; db > da; db--)
            xb = xb._parent!;
        if (xa == xb)
            return xa == ta ? -1 : 1; // an object before what lies under it
        while (xa._parent != xb._parent)
        {
            xa = xa._parent!;
            xb = xb._parent!;
        }
        if (xa._parent is { } parent)
            return xa.SiblingIndexFast(parent._children).CompareTo(xb.SiblingIndexFast(parent._children));
        var sa = xa.GameObject._scene;
        var sb = xb.GameObject._scene;
        if (sa != sb)
            return (sa?.IsPersistent == true).CompareTo(sb?.IsPersistent == true);
        return sa is null ? 0 : xa.SiblingIndexFast(sa._roots).CompareTo(xb.SiblingIndexFast(sa._roots));
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t._parent; p is not null; p = p._parent)
            depth++;
        return depth;
    }
}

/// <summary>Where a world item stands in the kept drawing order.</summary>
internal enum WorldState : byte
{
    Out,
    In,
    Moved,
}
