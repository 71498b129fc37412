using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Draws world sprites and texts through the main camera: by sorting order, then from the larger z to the
/// smaller, ties in hierarchy order (a child after its parent). Taps go the other way round: the last drawn first.
/// Objects under a canvas belong to the canvas and are skipped.
/// </summary>
internal sealed class WorldDrawer(UiSystem ui)
{
    private readonly List<Entry> _entries = [];
    private readonly List<SpriteButton> _buttons = [];
    private readonly Comparison<Entry> _order = Compare;

    private struct Entry
    {
        public Component Item;
        public int SortingOrder;
        public float Z;
        public int Index;
    }

    public void Draw(Camera camera, UiDrawContext context)
    {
        Collect();
        context.UseCamera(Eye(camera), camera.PixelsPerUnit, ui.ScreenSize);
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
        foreach (var b in _buttons)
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

    private void Collect()
    {
        _entries.Clear();
        _buttons.Clear();
        var index = 0;
        foreach (var root in ui.Runtime.Roots())
            Visit(root, ref index);
        _entries.Sort(_order);
    }

    private void Visit(Transform t, ref int index)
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
                    _entries.Add(new Entry { Item = r, SortingOrder = r.SortingOrder, Z = t.Position.Z, Index = index++ });
                    break;
                case WorldText { IsActiveAndEnabled: true } w:
                    _entries.Add(new Entry { Item = w, SortingOrder = w.SortingOrder, Z = t.Position.Z, Index = index++ });
                    break;
                case SpriteButton { IsActiveAndEnabled: true } b:
                    _buttons.Add(b);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], ref index);
    }

    private static int Compare(Entry a, Entry b)
    {
        if (a.SortingOrder != b.SortingOrder)
            return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Z != b.Z)
            return b.Z.CompareTo(a.Z); // larger z first
        return a.Index.CompareTo(b.Index);
    }
}
