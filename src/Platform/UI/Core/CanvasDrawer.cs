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
        context.Alpha = 1;
        DrawNode(canvas.Transform, context, 1f);
    }

    private static void DrawNode(Transform t, UiDrawContext context, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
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
            DrawNode(children[i], context, alpha);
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

    /// <summary>The topmost object under a canvas point that takes pointer hits.</summary>
    public static GameObject? HitTest(Transform t, Vector2 point, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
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
            var hit = HitTest(children[i], point, blocks);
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
