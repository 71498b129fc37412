/*
 * Builds ready-wired controls as small object trees under a parent transform. CreateRect makes a
 * named object with a rectangle, CreateImage and CreateLabel add one graphic to it, and the
 * control builders combine these and then add the control component and point it at its parts.
 * Child names such as "Text" or "Viewport" are fixed and are what path lookups match. Nothing is
 * kept here but the two shared colours, which are read while a control is being built.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Ready-made controls with a plain look, for tools, tests and screens built in code. Each returns the control's
/// component; its object is named as given so paths like "Canvas/Panel/Play" find it.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Shared by every runtime in the process. A change shows in controls built afterwards; nothing
    /// here recolours existing ones.
    /// </summary>
    public static Color ControlColor { get; set; } = new(0.26f, 0.34f, 0.5f);
    public static Color TextColor { get; set; } = Color.White;

    /// <summary>
    /// Makes a parentless object. The canvas component goes on last, when the rectangle and the
    /// scaler with its reference resolution are already in place.
    /// </summary>
    public static Canvas CreateCanvas(Runtime runtime, string name = "Canvas", Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        var go = runtime.CreateObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty UI object with a rectangle.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size, Vector2? position = null)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// A null colour becomes white and a null position becomes zero.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null, Vector2? position = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        // A sprite with any non-zero border is drawn sliced. A null sprite fails the pattern, so
        // the image keeps its default type.
        if (sprite is { Border: var b } && b != Vector4.Zero)
            image.Type = ImageType.Sliced;
        return image;
    }

    public static Label CreateLabel(Transform parent, string name, string text, Vector2 size, int fontSize = 24,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? position = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        // Taken from the shared colour, so a caller that needs another one, like the input field
        // with its light background, sets it after this returns.
        label.Color = TextColor;
        return label;
    }

    /// <summary>A button with a background image and a centred label called "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string text, Vector2 size, Vector2? position = null, Sprite? sprite = null)
    {
        var image = CreateImage(parent, name, size, ControlColor, sprite, position);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The size passed here is only a starting value: Stretch zeroes it and the anchors then
        // tie the label to the button's rectangle.
        var label = CreateLabel(image.Transform, "Text", text, size, 24);
        Stretch(label.RectTransform);
        // With the label out of hit testing, a press on the caption hits the image's own object,
        // which carries the Button.
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A toggle: "Background" box with a "Checkmark" inside, and a "Label" to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string text, Vector2 size, ToggleGroup? group = null,
        Sprite? checkSprite = null, Vector2? position = null)
    {
        // The root spans the whole row. For a size of 200 by 30 the box is 30 by 30, the checkmark
        // 21 by 21, and the label starts at x 38 and is 162 wide, ending exactly at 200.
        var root = CreateRect(parent, name, size, position);
        var box = CreateImage(root.Transform, "Background", new Vector2(size.Y, size.Y), ControlColor);
        // Both anchors at the parent's left middle, with the pivot on the box's own left middle,
        // put the box flush with the row's left edge.
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.Pivot = new Vector2(0, 0.5f);
        var check = CreateImage(box.Transform, "Checkmark", new Vector2(size.Y * 0.7f, size.Y * 0.7f), Color.White, checkSprite);
        check.RaycastTarget = false;
        // The width is what remains after the square box and a gap of 8, so a row must be wider
        // than its height plus 8 to leave room for text.
        var label = CreateLabel(root.Transform, "Label", text, new Vector2(size.X - size.Y - 8, size.Y), 22, TextAnchor.MiddleLeft);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        label.RectTransform.AnchoredPosition = new Vector2(size.Y + 8, 0);
        // The whole row takes the tap.
        var hit = root.GameObject.AddComponent<Image>();
        // The row's image is there to be hit, not seen, which is why the box and not this image
        // becomes the TargetGraphic below.
        hit.Color = Color.Clear;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A dropdown with a caption "Label" and a caption picture "Item Image" (shown for picture options).</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, Vector2 size, IEnumerable<string>? options = null, Vector2? position = null)
    {
        var image = CreateImage(parent, name, size, ControlColor, null, position);
        // A square 8 smaller than the control's height, set 6 in from the left. At height 40 it is
        // 32 wide and ends at x 38, clear of the caption that starts at 44.
        var captionImage = CreateImage(image.Transform, "Item Image", new Vector2(size.Y - 8, size.Y - 8));
        captionImage.RectTransform.AnchorMin = captionImage.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        captionImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        captionImage.RectTransform.AnchoredPosition = new Vector2(6, 0);
        captionImage.RaycastTarget = false;
        captionImage.PreserveAspect = true;
        var caption = CreateLabel(image.Transform, "Label", "", size, 22, TextAnchor.MiddleLeft);
        Stretch(caption.RectTransform);
        // Insets must follow Stretch, which resets the size and position they adjust. The left one
        // clears the picture and the right one, 24, clears the arrow, which is 20 wide.
        caption.RectTransform.OffsetMin = new Vector2(size.Y + 4, 0);
        caption.RectTransform.OffsetMax = new Vector2(-24, 0);
        caption.RaycastTarget = false;
        var arrow = CreateLabel(image.Transform, "Arrow", "v", new Vector2(20, size.Y), 20);
        // Anchors and pivot at the right middle keep the arrow on the right edge whatever the
        // control's width.
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.Pivot = new Vector2(1, 0.5f);
        arrow.RaycastTarget = false;
        var dropdown = image.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = captionImage;
        // Options are added once the caption parts are assigned. Null leaves the list as the
        // component made it.
        if (options is not null)
            dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>An input field with a "Placeholder" and a "Text" label.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 size, string placeholder = "", int characterLimit = 0, Vector2? position = null)
    {
        // The background is nearly white whatever ControlColor is, so both labels below replace
        // the shared text colour with darker ones.
        var image = CreateImage(parent, name, size, new Color(0.95f, 0.95f, 0.95f), null, position);
        var hint = CreateLabel(image.Transform, "Placeholder", placeholder, size, 22, TextAnchor.MiddleLeft);
        Stretch(hint.RectTransform);
        hint.RectTransform.OffsetMin = new Vector2(10, 0);
        hint.RectTransform.OffsetMax = new Vector2(-10, 0);
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        hint.RaycastTarget = false;
        // Has the same insets, font size and alignment as the placeholder, so typed text appears
        // just where the hint was. Change the two together.
        var text = CreateLabel(image.Transform, "Text", "", size, 22, TextAnchor.MiddleLeft);
        Stretch(text.RectTransform);
        text.RectTransform.OffsetMin = new Vector2(10, 0);
        text.RectTransform.OffsetMax = new Vector2(-10, 0);
        text.Color = new Color(0.1f, 0.1f, 0.1f);
        text.RaycastTarget = false;
        var input = image.GameObject.AddComponent<InputField>();
        input.TargetGraphic = image;
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = characterLimit;
        return input;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (masked) holding "Content", which stacks its children top to bottom and
    /// grows to fit them.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, float spacing = 4, Vector2? position = null)
    {
        var background = CreateImage(parent, name, size, new Color(0, 0, 0, 0.25f), null, position);
        var viewport = CreateImage(background.Transform, "Viewport", size, Color.White);
        Stretch(viewport.RectTransform);
        // The mask takes its shape from the viewport's image, which is itself not shown; the
        // visible backdrop is the parent image.
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateRect(viewport.Transform, "Content", new Vector2(0, 0));
        // Anchored along the viewport's top edge with the pivot at the top, so the content is as
        // wide as the viewport and extra height extends downward.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // Children take their width from the layout, while their heights are not stretched to
        // share spare room.
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        // Sets the content's height from what the layout group prefers, so it starts at zero and
        // follows the children. Rows must therefore be added to Content, not to the viewport.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = background.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        // Only vertical scrolling is left on, since the content always matches the viewport's
        // width.
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>Anchors a rectangle to fill its parent.</summary>
    public static void Stretch(RectTransform rt)
    {
        // Overwrites anchors, size and position but not the pivot. With the anchors on opposite
        // corners, a zero size delta means exactly the parent's size, so call this before setting
        // any insets.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
