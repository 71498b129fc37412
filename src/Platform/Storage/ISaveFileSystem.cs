namespace BattleKit.Platform.Storage;

/// <summary>
/// The few file operations the save store needs. The store only ever replaces a file by renaming a
/// fully written and flushed temporary file over it, so every method here is a single step that
/// tests can fail on purpose.
/// </summary>
public interface ISaveFileSystem
{
    bool FileExists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates <paramref name="path"/> (which must not exist), writes the bytes and flushes them to disk.</summary>
    void WriteNewFile(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    void DeleteFile(string path);

    void CreateDirectory(string path);

    IEnumerable<string> EnumerateFiles(string directory, string searchPattern);
}
