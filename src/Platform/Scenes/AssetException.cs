namespace BattleKit.Platform;

/// <summary>A scene, template or resource that cannot be read; the message names the file, line and name.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message)
        : base(message)
    {
    }

    public AssetException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AssetException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
    }

    public string? File { get; }

    public int Line { get; }
}
