namespace BattleKit.Platform.UI;

/// <summary>Base of the groups that place their object's active children.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectTransform? _rect;
    private readonly List<RectTransform> _children = [];

    public Padding Padding { get; set; } = new();

    /// <summary>Where the children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    [NotSceneField]
    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    public abstract AxisSizes GetLayoutSizes(Axis axis);

    public abstract void SetLayout(Axis axis);

    /// <summary>Lays the group out at once (positions are read right after adding or removing children).</summary>
    public void RebuildNow() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);

    /// <summary>
    /// The children that take part: active, with a rectangle, not ignoring layout; in sibling order. The list is
    /// reused by the next call.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = _children;
        list.Clear();
        var all = Transform.Children;
        for (var i = 0; i < all.Count; i++)
        {
            var child = all[i];
            var go = child.GameObject;
            if (!go.ActiveInHierarchy || child.IsDestroyed)
                continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null)
                continue;
            if (go.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true })
                continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Share of the free space before the children along an axis (0 start, 0.5 middle, 1 end).</summary>
    protected float AlignmentShare(Axis axis)
    {
        var (x, y) = ChildAlignment.Shares();
        return axis == Axis.Horizontal ? x : y;
    }

    /// <summary>Places a child along an axis: position from the start edge (left, or top for vertical) and size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, Axis axis, float position, float size, bool setSize)
    {
        var i = (int)axis;
        if (axis == Axis.Horizontal)
        {
            child.AnchorMin = child.AnchorMin with { X = 0 };
            child.AnchorMax = child.AnchorMax with { X = 0 };
        }
        else
        {
            child.AnchorMin = child.AnchorMin with { Y = 1 };
            child.AnchorMax = child.AnchorMax with { Y = 1 };
        }
        if (setSize)
            child.SizeDelta = RectTransform.With(child.SizeDelta, i, size);
        else
            size = RectTransform.Get(child.SizeDelta, i);
        var pivot = RectTransform.Get(child.Pivot, i);
        var value = axis == Axis.Horizontal ? position + pivot * size : -(position + (1 - pivot) * size);
        child.AnchoredPosition = RectTransform.With(child.AnchoredPosition, i, value);
    }

    protected float PaddingStart(Axis axis) => axis == Axis.Horizontal ? Padding.Left : Padding.Top;

    protected float PaddingEnd(Axis axis) => axis == Axis.Horizontal ? Padding.Right : Padding.Bottom;

    protected float OwnSize(Axis axis) => RectTransform.Get(RectTransform.Size, (int)axis);
}
