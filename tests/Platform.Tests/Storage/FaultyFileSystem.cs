using BattleKit.Platform.Storage;

namespace BattleKit.Platform.Tests.Storage;

/// <summary>The real disk, with one step that can be made to fail.</summary>
sealed class FaultyFileSystem : ISaveFileSystem
{
    readonly ISaveFileSystem _disk = PhysicalSaveFileSystem.Instance;

    /// <summary>The next temporary write stores half its bytes, then reports a full disk.</summary>
    public bool DiskFull { get; set; }

    /// <summary>
    /// The process "dies" after the next temporary file is written and before it is renamed: from
    /// then on every operation throws, so nothing gets tidied up, as after a real kill.
    /// </summary>
    public bool CrashBeforeRename { get; set; }

    bool _dead;

    public bool FileExists(string path) => Alive(() => _disk.FileExists(path));

    public byte[] ReadAllBytes(string path) => Alive(() => _disk.ReadAllBytes(path));

    public void WriteNewFile(string path, ReadOnlySpan<byte> bytes)
    {
        Alive();
        if (DiskFull)
        {
            _disk.WriteNewFile(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }

        _disk.WriteNewFile(path, bytes);
        if (CrashBeforeRename)
        {
            _dead = true;
            throw new SimulatedCrash();
        }
    }

    public void Replace(string source, string destination)
    {
        Alive();
        _disk.Replace(source, destination);
    }

    public void DeleteFile(string path)
    {
        Alive();
        _disk.DeleteFile(path);
    }

    public void CreateDirectory(string path)
    {
        Alive();
        _disk.CreateDirectory(path);
    }

    public IEnumerable<string> EnumerateFiles(string directory, string searchPattern) =>
        Alive(() => _disk.EnumerateFiles(directory, searchPattern));

    void Alive()
    {
        if (_dead)
            throw new SimulatedCrash();
    }

    T Alive<T>(Func<T> action)
    {
        Alive();
        return action();
    }
}

sealed class SimulatedCrash : Exception;
