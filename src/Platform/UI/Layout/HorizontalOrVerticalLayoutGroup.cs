namespace BattleKit.Platform.UI;

/// <summary>Places children in a row or a column, in sibling order, skipping inactive ones.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    // Scratch space reused by every layout of this group (long lists would otherwise allocate each frame).
    private AxisSizes[] _sizes = [];
    private AxisPlacement[] _slots = [];

    public float Spacing { get; set; }

    /// <summary>True: the group sets the children's widths (from their wishes); false: they keep their own.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>True: children share out spare width (as if each were flexible).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>True: the last child comes first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract Axis MainAxis { get; }

    private bool Controls(Axis axis) => axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;

    private bool Expands(Axis axis) => axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    private AxisSizes ChildSizes(RectTransform child, Axis axis)
    {
        AxisSizes s;
        if (Controls(axis))
        {
            s = new AxisSizes(child._layoutMin, child._layoutPreferred, child._layoutFlexible);
        }
        else
        {
            var current = RectTransform.Get(child.SizeDelta, (int)axis) + ParentShare(child, axis);
            s = new AxisSizes(current, current, 0);
        }
        return Expands(axis) ? s with { Flexible = MathF.Max(s.Flexible, 1) } : s;
    }

    // A child stretched by its anchors gets part of its size from the parent; layout sets equal anchors anyway.
    private float ParentShare(RectTransform child, Axis axis)
    {
        var i = (int)axis;
        var stretch = RectTransform.Get(child.AnchorMax, i) - RectTransform.Get(child.AnchorMin, i);
        return stretch == 0 ? 0 : stretch * OwnSize(axis);
    }

    private static Span<T> Scratch<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count)
            buffer = new T[Math.Max(count, buffer.Length * 2)];
        return buffer.AsSpan(0, count);
    }

    public override AxisSizes GetLayoutSizes(Axis axis)
    {
        var children = LayoutChildren();
        var sizes = Scratch(ref _sizes, children.Count);
        for (var i = 0; i < children.Count; i++)
            sizes[i] = ChildSizes(children[i], axis);
        var totals = axis == MainAxis
            ? LayoutMath.MainAxisTotals(sizes, PaddingStart(axis), PaddingEnd(axis), Spacing)
            : LayoutMath.CrossAxisTotals(sizes, PaddingStart(axis), PaddingEnd(axis));
        return totals with { Flexible = 0 };
    }

    public override void SetLayout(Axis axis)
    {
        var children = LayoutChildren();
        if (ReverseArrangement)
            children.Reverse();
        var count = children.Count;
        var sizes = Scratch(ref _sizes, count);
        for (var i = 0; i < count; i++)
            sizes[i] = ChildSizes(children[i], axis);
        var available = OwnSize(axis);
        var align = AlignmentShare(axis);
        var controls = Controls(axis);
        if (axis == MainAxis)
        {
            var slots = Scratch(ref _slots, count);
            LayoutMath.PlaceMainAxis(sizes, available, PaddingStart(axis), PaddingEnd(axis), Spacing, align, slots);
            for (var i = 0; i < count; i++)
            {
                var slot = slots[i];
                if (controls)
                {
                    SetChildAlongAxis(children[i], axis, slot.Position, slot.Size, true);
                }
                else
                {
                    var own = sizes[i].Preferred;
                    SetChildAlongAxis(children[i], axis, slot.Position + (slot.Size - own) * align, own, true);
                }
            }
        }
        else
        {
            var inner = available - PaddingStart(axis) - PaddingEnd(axis);
            for (var i = 0; i < count; i++)
            {
                if (controls)
                {
                    var place = LayoutMath.PlaceCrossAxis(sizes[i], available, PaddingStart(axis), PaddingEnd(axis), align, Expands(axis));
                    SetChildAlongAxis(children[i], axis, place.Position, place.Size, true);
                }
                else
                {
                    var own = sizes[i].Preferred;
                    SetChildAlongAxis(children[i], axis, PaddingStart(axis) + (inner - own) * align, own, true);
                }
            }
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Horizontal;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Vertical;
}
