using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using StbImageSharp;

namespace BattleKit.Platform.UI;

/// <summary>
/// Teaches a runtime's resources to find pictures: "Icon/Cards/Knight" finds Resources/Icon/Cards/Knight.png as a
/// sprite or a texture. Only the size is read here; the host loads the pixels. A missing or unreadable file is null.
/// </summary>
internal static class SpriteLoader
{
    public static void Register(Runtime runtime)
    {
        var cache = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        Texture? LoadTexture(string file)
        {
            if (cache.TryGetValue(file, out var known))
                return known;
            Texture? texture = null;
            try
            {
                using var stream = File.OpenRead(file);
                var info = ImageInfo.FromStream(stream);
                if (info is { Width: > 0, Height: > 0 } i)
                    texture = Texture.FromFile(file, i.Width, i.Height);
                else
                    GameLog.Warning($"Not a picture: {file}");
            }
            catch (IOException e)
            {
                GameLog.Warning($"Cannot read the picture {file}: {e.Message}");
            }
            cache[file] = texture;
            return texture;
        }
        runtime.Resources.RegisterLoader<Texture>([".png", ".jpg", ".jpeg"], LoadTexture);
        runtime.Resources.RegisterLoader<Sprite>([".png", ".jpg", ".jpeg"], file =>
            LoadTexture(file) is { } t ? new Sprite(t, name: Path.GetFileNameWithoutExtension(file)) : null);
    }
}
