/*
 * Performs the save store's file steps directly through System.IO and lets exceptions through,
 * because SaveStore catches IOException and UnauthorizedAccessException itself.
 */
namespace BattleKit.Platform.Storage;

/// <summary>The real disk.</summary>
public sealed class PhysicalSaveFileSystem : ISaveFileSystem
{
    public static PhysicalSaveFileSystem Instance { get; } = new();

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteNewFile(string path, ReadOnlySpan<byte> bytes)
    {
        // CreateNew throws IOException when the path already exists, so an existing file is not
        // overwritten here.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // The rename that follows must never publish bytes still sitting in a cache.
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void DeleteFile(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// A missing folder gives an empty sequence instead of DirectoryNotFoundException; otherwise
    /// the listing is lazy and can still throw while the caller iterates.
    /// </summary>
    public IEnumerable<string> EnumerateFiles(string directory, string searchPattern) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory, searchPattern) : [];
}
