using System.Numerics;

namespace BattleKit.Platform.UI;

/// <summary>
/// Walks a canvas in hierarchy order: an object draws before its children, children in sibling order, so a later
/// sibling covers an earlier one. Hit testing walks the same order backwards.
/// </summary>
internal static class CanvasDrawer
{
    public static void Draw(Canvas canvas, UiDrawContext context)
    {
        var (alpha, _, clips) = Surroundings(canvas);
        if (alpha <= 0)
            return;
        foreach (var clip in clips)
            context.List.PushScissor(context.ScreenRect(clip.WorldBounds));
        context.Alpha = alpha;
        DrawNode(canvas.Transform, canvas.Transform, context, alpha);
        for (var i = 0; i < clips.Count; i++)
            context.List.PopScissor();
    }

    private static readonly List<RectTransform> NoClips = [];

    // A canvas inside another that overrides the sorting is a layer of its own: its parent's walk leaves it out.
    private static bool IsOwnLayer(Transform t, Transform root) =>
        t != root && t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true };

    /// <summary>
    /// What a nested layer takes from the objects above it up to its root canvas: the groups' alpha and raycast
    /// blocking, and the clips (outermost first). A root canvas has none.
    /// </summary>
    private static (float Alpha, bool Blocks, List<RectTransform> Clips) Surroundings(Canvas canvas)
    {
        if (canvas.Transform.Parent is null)
            return (1f, true, NoClips);
        var above = new List<GameObject>();
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            above.Add(t.GameObject);
        var alpha = 1f;
        var blocks = true;
        var clips = new List<RectTransform>();
        for (var i = above.Count - 1; i >= 0; i--)
        {
            foreach (var c in above[i].Components)
            {
                switch (c)
                {
                    case CanvasGroup { IsActiveAndEnabled: true } group:
                        alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                        blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                        break;
                    case IClipper { Clips: true } clipper:
                        clips.Add(clipper.ClipRect);
                        break;
                }
            }
        }
        return (alpha, blocks, clips);
    }

    private static void DrawNode(Transform t, Transform root, UiDrawContext context, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || IsOwnLayer(t, root))
            return;
        var components = go.Components;
        IClipper? clipper = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case IClipper { Clips: true } c:
                    clipper = c;
                    break;
            }
        }
        if (alpha <= 0)
            return;
        context.Alpha = alpha;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g && clipper?.DrawsOwnGraphic(g) != false && Visible(g, context))
                g.Draw(context);
        }
        if (clipper is not null)
            context.List.PushScissor(context.ScreenRect(clipper.ClipRect.WorldBounds));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], root, context, alpha);
        if (clipper is not null)
            context.List.PopScissor();
    }

    // Inside a clip, a graphic wholly outside it is left out (long lists draw only their visible rows).
    private static bool Visible(Graphic g, UiDrawContext context)
    {
        if (context.List.ClipDepth == 0)
            return true;
        var screen = context.ScreenRect(g.RectTransform.WorldBounds);
        return !screen.Intersect(context.List.CurrentClip).IsEmpty;
    }

    /// <summary>The topmost object of a layer under a canvas point that takes pointer hits.</summary>
    public static GameObject? HitTest(Canvas canvas, Vector2 point)
    {
        var (_, blocks, clips) = Surroundings(canvas);
        foreach (var clip in clips)
        {
            if (!clip.ContainsWorldPoint(point))
                return null;
        }
        return HitTest(canvas.Transform, canvas.Transform, point, blocks);
    }

    private static GameObject? HitTest(Transform t, Transform root, Vector2 point, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || IsOwnLayer(t, root))
            return null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case IClipper { Clips: true } clipper when !clipper.ClipRect.ContainsWorldPoint(point):
                    return null;
            }
        }
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], root, point, blocks);
            if (hit is not null)
                return hit;
        }
        if (!blocks)
            return null;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Hit(point))
                return go;
        }
        return null;
    }
}

/// <summary>A component that clips its object's children to a rectangle (masks).</summary>
internal interface IClipper
{
    bool Clips { get; }

    RectTransform ClipRect { get; }

    /// <summary>False when the object's own picture is hidden (a mask that only clips).</summary>
    bool DrawsOwnGraphic(Graphic graphic);
}
