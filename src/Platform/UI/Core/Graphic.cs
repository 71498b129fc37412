using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Something a canvas draws: a picture or a text. It sits on a rectangle transform, has a colour, can be greyed
/// through its material, and takes pointer hits while <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>True: taps on this graphic stop here (and reach the handlers of it and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Null: the UI default; a grey material greys the picture.</summary>
    public Material? Material { get; set; }

    /// <summary>Colour a control's state puts over the graphic (pressed, disabled); not part of <see cref="Color"/>.</summary>
    [NotSceneField]
    public Color StateTint { get; internal set; } = Color.White;

    [NotSceneField]
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    [NotSceneField]
    public bool IsGrey => Material is { Grey: true };

    /// <summary>The colour to draw with: own colour, state tint and the alpha of enclosing canvas groups.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * groupAlpha };
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Appends this graphic's quads and text runs.</summary>
    internal abstract void Draw(UiDrawContext context);

    /// <summary>True when a canvas point falls on this graphic.</summary>
    internal virtual bool Hit(Vector2 canvasPoint) => RectTransform.ContainsWorldPoint(canvasPoint);

    /// <summary>Resets the graphic's size to its picture's or text's natural size.</summary>
    public virtual void SetNativeSize()
    {
    }
}
