using System.Text;

namespace BattleKit.Platform;

/// <summary>A text or data file shipped as a resource.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes);

    public static TextAsset FromText(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));
}
