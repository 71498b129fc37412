namespace BattleKit.Platform.UI;

/// <summary>A component with size wishes that layout groups and size fitters read (texts, images, groups).</summary>
public interface ILayoutElement
{
    /// <summary>Min, preferred and flexible size along the axis. Vertical wishes may depend on the current width.</summary>
    AxisSizes GetLayoutSizes(Axis axis);
}

/// <summary>A component that places the children of its object (the layout groups).</summary>
internal interface ILayoutController
{
    /// <summary>Sets the children's sizes and positions along one axis.</summary>
    void SetLayout(Axis axis);
}
