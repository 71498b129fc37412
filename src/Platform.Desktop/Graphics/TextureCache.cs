using BattleKit.Platform.Logging;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Texture = BattleKit.Platform.Rendering.Texture;

namespace BattleKit.Platform.Desktop.Graphics;

/// <summary>
/// GPU copies of the toolkit's textures, keyed by texture id and uploaded again when the pixels change. The grey
/// copy is made on first use. A file that is missing or not a PNG is logged once and draws nothing. Textures
/// unused for a while are released, so downloaded pictures don't pile up in video memory.
/// </summary>
public sealed class TextureCache(GraphicsDevice device, Log log) : IDisposable
{
    /// <summary>Frames a texture may go unused before its GPU copy is released.</summary>
    public const int IdleFrames = 600;

    sealed class Entry
    {
        public Texture2D? Normal;
        public Texture2D? Grey;
        public int Version = -1;
        public long LastUsed;
        public bool Failed;
    }

    readonly Dictionary<int, Entry> _entries = [];
    readonly List<int> _idle = [];
    readonly HashSet<string> _reported = [];
    long _frame;

    /// <summary>Textures that have a GPU copy (or a remembered failure).</summary>
    public int Count => _entries.Count;

    /// <summary>The texture to draw, or null when it can't be loaded.</summary>
    public Texture2D? Get(Texture texture, bool grey)
    {
        if (!_entries.TryGetValue(texture.Id, out var entry))
        {
            entry = new Entry();
            _entries[texture.Id] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Failed)
            return null;
        if (entry.Version != texture.Version || entry.Normal is null)
        {
            if (entry.Normal is { } existing && texture.Rgba is { } pixels
                && existing.Width == texture.Width && existing.Height == texture.Height)
            {
                // New pixels of the same size (a redrawn picture) go into the texture already on the GPU.
                existing.SetData(PixelOps.Premultiplied(pixels));
                if (entry.Grey is not null && !ReferenceEquals(entry.Grey, existing))
                    entry.Grey.Dispose();
                entry.Grey = null;
            }
            else
            {
                Release(entry);
                entry.Normal = Upload(texture, greyscale: false);
                entry.Failed = entry.Normal is null;
            }
            entry.Version = texture.Version;
        }
        if (!grey || entry.Normal is null)
            return entry.Normal;
        // The pixels are fetched again for the grey copy rather than kept on the CPU for every texture.
        entry.Grey ??= Upload(texture, greyscale: true) ?? entry.Normal;
        return entry.Grey;
    }

    /// <summary>Called once per frame after drawing; releases textures nobody drew for <see cref="IdleFrames"/>.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
            return;
        _idle.Clear();
        foreach (var (id, entry) in _entries)
        {
            if (_frame - entry.LastUsed > IdleFrames)
                _idle.Add(id);
        }
        foreach (var id in _idle)
        {
            Release(_entries[id]);
            _entries.Remove(id);
        }
    }

    Texture2D? Upload(Texture texture, bool greyscale)
    {
        byte[] pixels;
        int width, height;
        if (texture.Rgba is not null)
        {
            (width, height) = (texture.Width, texture.Height);
            pixels = PixelOps.Premultiplied(texture.Rgba);
        }
        else if (TryLoadFile(texture, out pixels, out width, out height))
        {
            // Decoded for this upload alone: no second copy of a full-screen picture.
            PixelOps.PremultiplyInPlace(pixels);
        }
        else
        {
            return null;
        }
        if (greyscale)
            pixels = PixelOps.Greyscale(pixels);
        var gpu = new Texture2D(device, width, height);
        gpu.SetData(pixels);
        return gpu;
    }

    bool TryLoadFile(Texture texture, out byte[] rgba, out int width, out int height)
    {
        (rgba, width, height) = ([], 0, 0);
        if (texture.FilePath is not { } path)
            return false;
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (rgba, width, height) = (image.Data, image.Width, image.Height);
            return width > 0 && height > 0;
        }
        catch (Exception e)
        {
            // A missing or broken picture must not take the frame down; the caller sees nothing drawn.
            if (_reported.Add(path))
                log.Warning("texture", $"{texture.Name}: cannot load {path} ({e.Message})");
            return false;
        }
    }

    static void Release(Entry entry)
    {
        if (entry.Grey is not null && !ReferenceEquals(entry.Grey, entry.Normal))
            entry.Grey.Dispose();
        entry.Normal?.Dispose();
        entry.Normal = null;
        entry.Grey = null;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Release(entry);
        _entries.Clear();
    }
}
