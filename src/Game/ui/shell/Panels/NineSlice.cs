using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// Draws its image's picture as a nine-slice frame: the <see cref="border"/> (left, bottom, right, top, in
/// pixels of the picture) keeps its size and the middle stretches, so one frame picture serves every panel size.
/// </summary>
public sealed class NineSlice : Component
{
    public Vector4 border = new(24, 24, 24, 24);

    protected override void Awake()
    {
        if (GetComponent<Image>() is not { Sprite: { } sprite } image)
        {
            return;
        }
        if (sprite.Border != border)
        {
            image.Sprite = new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name, border);
        }
        image.Type = ImageType.Sliced;
    }
}
