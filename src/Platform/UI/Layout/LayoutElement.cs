namespace BattleKit.Platform.UI;

/// <summary>Overrides the size wishes of its object; a negative value leaves that wish as the other components say.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>True: layout groups skip this object as if it were inactive.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal AxisSizes Override(Axis axis, AxisSizes sizes)
    {
        var (min, pref, flex) = axis == Axis.Horizontal
            ? (MinWidth, PreferredWidth, FlexibleWidth)
            : (MinHeight, PreferredHeight, FlexibleHeight);
        return new AxisSizes(min >= 0 ? min : sizes.Min, pref >= 0 ? pref : sizes.Preferred, flex >= 0 ? flex : sizes.Flexible);
    }
}
