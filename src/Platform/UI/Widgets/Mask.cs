namespace BattleKit.Platform.UI;

/// <summary>
/// Clips the children of its object to its rectangle (the screen box around it when rotated); taps outside
/// the rectangle miss the children too. <see cref="ShowMaskGraphic"/> false hides the object's own picture.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;

    [NotSceneField]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    bool IClipper.Clips => IsActiveAndEnabled;

    RectTransform IClipper.ClipRect => RectTransform;

    bool IClipper.DrawsOwnGraphic(Graphic graphic) => ShowMaskGraphic;

    protected internal override void Awake() => _ = RectTransform;
}

/// <summary>A clip by rectangle alone (no picture of its own needed).</summary>
public sealed class RectMask2D : Component, IClipper
{
    [NotSceneField]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    bool IClipper.Clips => IsActiveAndEnabled;

    RectTransform IClipper.ClipRect => RectTransform;

    bool IClipper.DrawsOwnGraphic(Graphic graphic) => true;

    protected internal override void Awake() => _ = RectTransform;
}
