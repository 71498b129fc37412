using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace BattleKit.Platform.Desktop.Text;

/// <summary>
/// The game's fonts as one FontStashSharp font system: the main face first, fallbacks after it, so a character
/// the main face lacks is taken from the next one. It also answers whether any face has a character at all.
/// </summary>
public sealed class FontStack : IDisposable
{
    readonly FontSystem _system;
    readonly RecordingLoader _loader;
    readonly Dictionary<int, DynamicSpriteFont> _bySize = [];
    bool _disposed;

    public FontStack(IEnumerable<byte[]> fonts)
    {
        _loader = new RecordingLoader();
        _system = new FontSystem(new FontSystemSettings { FontLoader = _loader })
        {
            // Without kerning a run is exactly the sum of its advances, which is how the widgets measure it.
            UseKernings = false,
        };
        foreach (var data in fonts)
            _system.AddFont(TrueTypeCollection.ExtractFace(data));
        if (_loader.Sources.Count == 0)
            throw new FontNotFoundException("no font was given to the font stack");
    }

    public static FontStack FromFiles(IEnumerable<string> paths) => new(paths.Select(File.ReadAllBytes));

    /// <summary>Loads the machine's fonts; missing fallbacks go to <paramref name="warn"/>.</summary>
    public static FontStack FromMachine(Action<string> warn) => FromFiles(FontLocator.Locate(warn));

    public FontSystem System => _system;

    public int FaceCount => _loader.Sources.Count;

    /// <summary>Font for a pixel size; sizes are rounded so a best-fit search doesn't fill the atlas.</summary>
    public DynamicSpriteFont GetFont(float size)
    {
        var key = Math.Max(1, (int)MathF.Round(size));
        if (!_bySize.TryGetValue(key, out var font))
        {
            font = _system.GetFont(key);
            _bySize[key] = font;
        }
        return font;
    }

    /// <summary>Index of the first face that has a real glyph for <paramref name="codepoint"/>, or -1.</summary>
    public int FaceFor(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < _loader.Sources.Count; i++)
        {
            if (_loader.Sources[i].GetGlyphId(codepoint) is > 0)
                return i;
        }
        return -1;
    }

    public bool HasGlyph(int codepoint) => FaceFor(codepoint) >= 0;

    /// <summary>What a character the faces lack is drawn as (a blank of a space's width), or null to drop it.</summary>
    public int? StandIn => _system.DefaultCharacter;

    /// <summary>Characters of <paramref name="text"/> (besides white space) that no face can draw.</summary>
    public IReadOnlyList<int> MissingCodepoints(string text)
    {
        var missing = new List<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            // A lone surrogate is not a character any face can draw.
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            if (!char.IsWhiteSpace(text, i) && !HasGlyph(cp) && !missing.Contains(cp))
                missing.Add(cp);
        }
        return missing;
    }

    public void Dispose()
    {
        _disposed = true;
        _system.Dispose();
    }

    /// <summary>Keeps each loaded face so glyph coverage can be asked of it.</summary>
    sealed class RecordingLoader : IFontLoader
    {
        readonly StbTrueTypeSharpLoader _inner = new(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 });

        public List<IFontSource> Sources { get; } = [];

        public IFontSource Load(byte[] data)
        {
            var source = _inner.Load(data);
            Sources.Add(source);
            return source;
        }
    }
}
