namespace BattleKit.Platform.UI;

/// <summary>The size wishes of one child along one axis.</summary>
public readonly record struct AxisSizes(float Min, float Preferred, float Flexible);

/// <summary>Where one child lands along one axis, from the container's start edge.</summary>
public readonly record struct AxisPlacement(float Position, float Size);

/// <summary>
/// The arithmetic of horizontal and vertical groups, kept apart from the object tree so it reads on its own.
/// Along the main axis children take their preferred sizes; space beyond that goes to flexible children in
/// proportion, and when there is less than preferred every child shrinks from preferred toward its minimum.
/// </summary>
public static class LayoutMath
{
    /// <summary>Total of a group along its main axis (padding included) for min, preferred and flexible.</summary>
    public static AxisSizes MainAxisTotals(ReadOnlySpan<AxisSizes> children, float paddingStart, float paddingEnd, float spacing)
    {
        float min = 0, pref = 0, flex = 0;
        foreach (var c in children)
        {
            min += c.Min;
            pref += MathF.Max(c.Preferred, c.Min);
            flex += c.Flexible;
        }
        var gaps = children.Length > 1 ? spacing * (children.Length - 1) : 0;
        return new AxisSizes(min + gaps + paddingStart + paddingEnd, pref + gaps + paddingStart + paddingEnd, flex);
    }

    /// <summary>Largest wish across the children (the group's size along its cross axis).</summary>
    public static AxisSizes CrossAxisTotals(ReadOnlySpan<AxisSizes> children, float paddingStart, float paddingEnd)
    {
        float min = 0, pref = 0, flex = 0;
        foreach (var c in children)
        {
            min = MathF.Max(min, c.Min);
            pref = MathF.Max(pref, MathF.Max(c.Preferred, c.Min));
            flex = MathF.Max(flex, c.Flexible);
        }
        return new AxisSizes(min + paddingStart + paddingEnd, pref + paddingStart + paddingEnd, flex);
    }

    /// <summary>
    /// Slots along the main axis. <paramref name="alignment"/> (0 start .. 1 end) places the whole run when it
    /// is shorter than the space and no child is flexible.
    /// </summary>
    public static void PlaceMainAxis(ReadOnlySpan<AxisSizes> children, float available, float paddingStart, float paddingEnd,
        float spacing, float alignment, Span<AxisPlacement> result)
    {
        var inner = available - paddingStart - paddingEnd;
        var totals = MainAxisTotals(children, 0, 0, spacing);
        // 0..1 between min and preferred when short of space; extra space beyond preferred otherwise.
        var minToPref = 1f;
        var extra = 0f;
        if (inner < totals.Preferred)
        {
            var range = totals.Preferred - totals.Min;
            minToPref = range > 0 ? Math.Clamp((inner - totals.Min) / range, 0, 1) : 0;
        }
        else
        {
            extra = inner - totals.Preferred;
        }

        var pos = paddingStart;
        if (extra > 0 && totals.Flexible <= 0)
        {
            pos += extra * alignment;
            extra = 0;
        }
        for (var i = 0; i < children.Length; i++)
        {
            var c = children[i];
            var pref = MathF.Max(c.Preferred, c.Min);
            var size = c.Min + (pref - c.Min) * minToPref;
            if (extra > 0 && totals.Flexible > 0)
                size += extra * c.Flexible / totals.Flexible;
            result[i] = new AxisPlacement(pos, size);
            pos += size + spacing;
        }
    }

    /// <summary>
    /// Size and offset along the cross axis: a child that expands takes all the space (never below its minimum),
    /// another one its preferred size within the space; what is left is split by <paramref name="alignment"/>.
    /// </summary>
    public static AxisPlacement PlaceCrossAxis(AxisSizes child, float available, float paddingStart, float paddingEnd,
        float alignment, bool expand)
    {
        var inner = available - paddingStart - paddingEnd;
        var pref = MathF.Max(child.Preferred, child.Min);
        var size = expand || child.Flexible > 0 ? MathF.Max(inner, child.Min) : Math.Clamp(inner, child.Min, pref);
        return new AxisPlacement(paddingStart + (inner - size) * alignment, size);
    }
}
