/*
 * Computes sizes and positions for a tree of rectangles, either from the given root or through
 * LayoutRebuilder on demand. For each axis, Measure stores every active node's wishes in its
 * _layout fields, and Apply then lets size fitters and layout groups turn those wishes into real
 * sizes. Groups read the fields of their direct children, so a node must be measured after its
 * children and applied before them. Only the given root and what lies below it are laid out; its
 * ancestors are not measured again.
 */
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// One layout of a UI subtree: widths first (wishes bottom-up, then sizes top-down), then heights, so a text
/// knows its width before it says how tall it wants to be; then every local position is brought up to date.
/// </summary>
internal static class LayoutPass
{
    public static void Run(RectTransform root, IFontMetrics fonts)
    {
        foreach (var axis in (ReadOnlySpan<Axis>)[Axis.Horizontal, Axis.Vertical])
        {
            // The horizontal Apply must finish before the vertical Measure: a flexible grid, for
            // one, derives its row count from the width just set.
            Measure(root, axis);
            Apply(root, axis);
        }
        SyncPositions(root);
    }

    private static void Measure(RectTransform node, Axis axis)
    {
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<RectTransform>() is { } rt)
                Measure(rt, axis);
        }
        float min = 0, pref = 0, flex = 0;
        LayoutElement? element = null;
        var components = node.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is LayoutElement le)
            {
                // Held back until the loop ends, so the override wins wherever it stands among the
                // components; with several enabled, the last one counts.
                if (le.IsActiveAndEnabled)
                    element = le;
                continue;
            }
            if (c is ILayoutElement e && c.IsActiveAndEnabled)
            {
                var s = e.GetLayoutSizes(axis);
                min = MathF.Max(min, s.Min);
                pref = MathF.Max(pref, s.Preferred);
                flex = MathF.Max(flex, s.Flexible);
            }
        }
        var sizes = new AxisSizes(min, MathF.Max(pref, min), flex);
        if (element is not null)
            sizes = element.Override(axis, sizes);
        node._layoutMin = sizes.Min;
        // The override can raise the minimum above the preferred size, so the order is restored
        // here: minimum 200 with preferred 120 stores 200 for both.
        node._layoutPreferred = MathF.Max(sizes.Preferred, sizes.Min);
        node._layoutFlexible = sizes.Flexible;
    }

    private static void Apply(RectTransform node, Axis axis)
    {
        // The fitter goes first because this node's own groups read its size when they place
        // children. It also runs after the parent's group, so it replaces the size that group
        // gave.
        if (node.GameObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            switch (fitter.For(axis))
            {
                case FitMode.PreferredSize:
                    node.SetSizeWithCurrentAnchors(axis, node._layoutPreferred);
                    break;
                case FitMode.MinSize:
                    node.SetSizeWithCurrentAnchors(axis, node._layoutMin);
                    break;
            }
        }
        var components = node.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled)
                controller.SetLayout(axis);
        }
        // Children come last, since their own groups need the sizes just set above.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<RectTransform>() is { } rt)
                Apply(rt, axis);
        }
    }

    private static void SyncPositions(RectTransform node)
    {
        node.Sync();
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Unlike the two passes above, this one visits inactive children too.
            if (children[i].GameObject.GetComponent<RectTransform>() is { } rt)
                SyncPositions(rt);
        }
    }
}

/// <summary>Builds the layout of a subtree on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/> and everything under it now, as the frame would.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var ui = UiSystem.For(rect.Runtime);
        LayoutPass.Run(rect, ui.Fonts);
    }
}
