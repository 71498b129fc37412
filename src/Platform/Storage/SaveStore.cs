using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.Storage;

/// <summary>
/// The player's local key-value store: typed values, raw texts and image files by key, one file per
/// key under the data directory. Every write goes to a flushed temporary file first and is renamed
/// over the old one, so a crash or a full disk mid-write leaves the previous value readable.
/// Writes go through to disk at once; a write the disk refused stays in memory, reads see it, and
/// <see cref="Save"/> tries it again. Reads of entries that are missing, of another kind or damaged
/// give the caller's default and a log line, never an exception.
/// </summary>
public sealed class SaveStore
{
    const string Category = "SaveStore";
    const string EntryExtension = ".entry";
    const string ImageExtension = ".png";
    static readonly byte[] ValueHeader = "BKSAVE1 value\n"u8.ToArray();
    static readonly byte[] RawHeader = "BKSAVE1 raw\n"u8.ToArray();
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    readonly object _gate = new();
    readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    readonly HashSet<string> _pendingFileDeletes = new(StringComparer.Ordinal);
    readonly HashSet<(string Key, string Type)> _reportedBadReads = [];
    readonly SaveValueCodec _codec = new();
    readonly ISaveFileSystem _files;
    readonly Log _log;

    /// <param name="dataDirectory">The player's data directory; the store keeps its files in its "save" folder.</param>
    public SaveStore(string dataDirectory, Log log, ISaveFileSystem? fileSystem = null)
    {
        this._log = log;
        _files = fileSystem ?? PhysicalSaveFileSystem.Instance;
        Directory = Path.Combine(Path.GetFullPath(dataDirectory), "save");
        EntriesDirectory = Path.Combine(Directory, "entries");
        ImagesDirectory = Path.Combine(Directory, "images");
        DamagedDirectory = Path.Combine(Directory, "damaged");
        try
        {
            _files.CreateDirectory(EntriesDirectory);
            _files.CreateDirectory(ImagesDirectory);
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            log.Error(Category, $"cannot create {Directory}: {e.Message}; values will live in memory until a save succeeds");
        }

        RemoveLeftoverTemporaryFiles();
    }

    public string Directory { get; }

    internal string EntriesDirectory { get; }

    internal string ImagesDirectory { get; }

    /// <summary>Where <see cref="KeepDamagedCopy"/> keeps entries that could not be read.</summary>
    public string DamagedDirectory { get; }

    /// <summary>True while some change could not be written yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _pendingFileDeletes.Count > 0 || _slots.Values.Any(s => s.Pending);
        }
    }

    /// <summary>Lets records of the serializer's type (and lists of them) be stored as values.</summary>
    public void Register(SaveType serializer) => _codec.Register(serializer);

    // ---- typed values ----

    public bool Has(string key)
    {
        if (!IsValidKey(key))
            return false;
        lock (_gate)
            return Load(key).Bytes is not null;
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the entry is absent or cannot be read as <typeparamref name="T"/>.</summary>
    public T Get<T>(string key, T defaultValue) => TryGet<T>(key, out var value) ? value : defaultValue;

    public bool TryGet<T>(string key, out T value)
    {
        value = default!;
        if (!IsValidKey(key))
            return false;
        var expected = _codec.TypeName(typeof(T));
        if (expected is null)
        {
            _log.Error(Category, $"entry \"{key}\" asked for as {typeof(T).Name}, which the store cannot hold");
            return false;
        }

        byte[]? bytes;
        lock (_gate)
            bytes = Load(key).Bytes;
        if (bytes is null)
            return false;

        try
        {
            if (!bytes.AsSpan().StartsWith(ValueHeader))
                throw new SaveFormatException(bytes.AsSpan().StartsWith(RawHeader) ? "it is a raw text entry" : "unknown file header");
            var document = JsonNode.Parse(bytes.AsSpan(ValueHeader.Length)) as JsonObject
                ?? throw new SaveFormatException("no value document");
            var stored = document["type"]?.GetValue<string>();
            if (stored != expected)
                throw new SaveFormatException($"it holds {stored ?? "nothing"}");
            if (!document.TryGetPropertyValue("value", out var node))
                throw new SaveFormatException("no value");
            value = (T)_codec.Decode(node, typeof(T))!;
            return true;
        }
        catch (Exception e)
        {
            // Any damage, including a custom reader that trips over a foreign layout, ends as the default.
            // Screens may ask every frame, so each key and type is reported once until the key is written.
            bool firstReport;
            lock (_gate)
                firstReport = _reportedBadReads.Add((key, expected));
            if (firstReport)
                _log.Warning(Category, $"entry \"{key}\" cannot be read as {expected} ({e.Message}); the default is used");
            value = default!;
            return false;
        }
    }

    /// <summary>Stores a bool, int, long, float, double, string, enumeration, registered record, or an array or list of these.</summary>
    public SaveResult Set<T>(string key, T value)
    {
        if (!IsValidKey(key))
            return SaveResult.InvalidData;
        var typeName = _codec.TypeName(typeof(T));
        if (typeName is null)
        {
            _log.Error(Category, $"entry \"{key}\": the store cannot hold a {typeof(T).Name}");
            return SaveResult.InvalidData;
        }

        byte[] bytes;
        try
        {
            var document = new JsonObject { ["type"] = typeName, ["value"] = _codec.Encode(value, typeof(T)) };
            bytes = [.. ValueHeader, .. JsonSerializer.SerializeToUtf8Bytes(document)];
        }
        catch (Exception e)
        {
            _log.Error(Category, $"entry \"{key}\" was not stored: {e.Message}");
            return SaveResult.InvalidData;
        }

        return Put(key, bytes);
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public SaveResult SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public SaveResult SetFloat(string key, float value) => Set(key, value);

    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);

    public SaveResult SetBool(string key, bool value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public SaveResult SetString(string key, string value) => Set(key, value);

    // ---- raw entries ----

    /// <summary>Stores text as it is (UTF-8), for entries that carry their own format.</summary>
    public SaveResult SetRaw(string key, string text)
    {
        if (text is null)
        {
            _log.Error(Category, $"raw entry \"{key}\" was not stored: no text");
            return SaveResult.InvalidData;
        }

        return SetRawBytes(key, Encoding.UTF8.GetBytes(text));
    }

    public SaveResult SetRawBytes(string key, ReadOnlySpan<byte> bytes)
    {
        if (!IsValidKey(key))
            return SaveResult.InvalidData;
        return Put(key, [.. RawHeader, .. bytes]);
    }

    /// <summary>The raw text of the entry, or null when there is none (or the entry is a typed value).</summary>
    public string? GetRaw(string key) => GetRawBytes(key) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public byte[]? GetRawBytes(string key)
    {
        if (!IsValidKey(key))
            return null;
        byte[]? bytes;
        lock (_gate)
            bytes = Load(key).Bytes;
        if (bytes is null)
            return null;
        if (!bytes.AsSpan().StartsWith(RawHeader))
        {
            _log.Warning(Category, $"entry \"{key}\" is not a raw entry; nothing is returned");
            return null;
        }

        return bytes[RawHeader.Length..];
    }

    // ---- damaged entries ----

    /// <summary>
    /// Keeps the entry's file as it is on disk, byte for byte (a broken header included), before the caller
    /// replaces it: in <see cref="DamagedDirectory"/>, named by the invariant UTC time <paramref name="utc"/>. Only the
    /// newest <paramref name="keep"/> copies of each key stay, so damage after damage neither fills the disk nor
    /// overwrites the first copy. Returns the copy's path, or null when there was nothing to keep or the disk refused.
    /// </summary>
    public string? KeepDamagedCopy(string key, DateTime utc, int keep)
    {
        if (!IsValidKey(key) || keep <= 0)
            return null;
        lock (_gate)
        {
            var stem = SaveKeys.FileStem(key);
            try
            {
                var path = EntryPath(key);
                var bytes = _files.FileExists(path) ? _files.ReadAllBytes(path) : Load(key).Bytes;
                if (bytes is null)
                    return null;
                _files.CreateDirectory(DamagedDirectory);
                var time = utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
                var copy = Path.Combine(DamagedDirectory, $"{stem}.{time}{EntryExtension}");
                for (var n = 1; _files.FileExists(copy); n++)
                    copy = Path.Combine(DamagedDirectory, $"{stem}.{time}-{n}{EntryExtension}");
                WriteAtomically(copy, bytes);
                // The time sorts the names; the newest are kept.
                var older = _files.EnumerateFiles(DamagedDirectory, $"{stem}.*{EntryExtension}")
                    .OrderByDescending(Path.GetFileName, StringComparer.Ordinal).Skip(keep).ToList();
                foreach (var old in older)
                    TryDelete(old);
                return copy;
            }
            catch (Exception e) when (IsDiskFault(e))
            {
                _log.Error(Category, $"entry \"{key}\" could not be kept aside: {e.Message}");
                return null;
            }
        }
    }

    // ---- delete and save ----

    public SaveResult Delete(string key) => IsValidKey(key) ? Put(key, null) : SaveResult.InvalidData;

    /// <summary>Removes every entry and every image file.</summary>
    public SaveResult DeleteAll()
    {
        lock (_gate)
        {
            _slots.Clear();
            _reportedBadReads.Clear();
            foreach (var path in EnumerateStoreFiles())
                _pendingFileDeletes.Add(path);
            return FlushFileDeletes();
        }
    }

    /// <summary>Writes every change the disk refused earlier.</summary>
    public SaveResult Save()
    {
        lock (_gate)
        {
            var result = FlushFileDeletes();
            foreach (var (key, slot) in _slots)
            {
                if (slot.Pending && Flush(key, slot) != SaveResult.Saved)
                    result = SaveResult.Failed;
            }

            return result;
        }
    }

    // ---- image files ----

    public bool HasImage(string key)
    {
        if (!IsValidKey(key))
            return false;
        try
        {
            return _files.FileExists(ImagePath(key));
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"image \"{key}\" cannot be checked: {e.Message}");
            return false;
        }
    }

    /// <summary>Stores PNG bytes as the image file of <paramref name="key"/>; anything that is not a PNG is refused.</summary>
    public SaveResult SaveImage(string key, ReadOnlySpan<byte> png)
    {
        if (!IsValidKey(key))
            return SaveResult.InvalidData;
        if (png.Length <= PngSignature.Length || !png.StartsWith(PngSignature))
        {
            _log.Error(Category, $"image \"{key}\" was not stored: the bytes are not a PNG");
            return SaveResult.InvalidData;
        }

        try
        {
            WriteAtomically(ImagePath(key), png);
            return SaveResult.Saved;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"image \"{key}\" could not be written: {e.Message}; the previous file stays");
            return SaveResult.Failed;
        }
    }

    public SaveResult SaveImage(string key, PixelBuffer image) => SaveImage(key, PngCodec.Encode(image));

    /// <summary>The stored PNG bytes, or null when there is no such image.</summary>
    public byte[]? LoadImageBytes(string key)
    {
        if (!IsValidKey(key))
            return null;
        var path = ImagePath(key);
        try
        {
            return _files.FileExists(path) ? _files.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"image \"{key}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The stored image decoded, or null (with a log line) when it is absent or damaged.</summary>
    public PixelBuffer? LoadImage(string key) => LoadImageBytes(key) is { } bytes ? PngCodec.Decode(bytes, _log) : null;

    public SaveResult DeleteImage(string key)
    {
        if (!IsValidKey(key))
            return SaveResult.InvalidData;
        try
        {
            var path = ImagePath(key);
            if (_files.FileExists(path))
                _files.DeleteFile(path);
            return SaveResult.Saved;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"image \"{key}\" could not be deleted: {e.Message}");
            return SaveResult.Failed;
        }
    }

    // ---- helpers ----

    SaveResult Put(string key, byte[]? bytes)
    {
        lock (_gate)
        {
            var slot = new Slot { Bytes = bytes, Pending = true };
            _slots[key] = slot;
            _reportedBadReads.RemoveWhere(r => r.Key == key);
            return Flush(key, slot);
        }
    }

    SaveResult Flush(string key, Slot slot)
    {
        var path = EntryPath(key);
        try
        {
            if (slot.Bytes is null)
            {
                if (_files.FileExists(path))
                    _files.DeleteFile(path);
            }
            else
            {
                WriteAtomically(path, slot.Bytes);
            }

            slot.Pending = false;
            return SaveResult.Saved;
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"entry \"{key}\" could not be written: {e.Message}; the previous value stays on disk until a save succeeds");
            return SaveResult.Failed;
        }
    }

    SaveResult FlushFileDeletes()
    {
        var result = SaveResult.Saved;
        foreach (var path in _pendingFileDeletes.ToArray())
        {
            try
            {
                if (_files.FileExists(path))
                    _files.DeleteFile(path);
                _pendingFileDeletes.Remove(path);
            }
            catch (Exception e) when (IsDiskFault(e))
            {
                _log.Error(Category, $"could not delete {Path.GetFileName(path)}: {e.Message}");
                result = SaveResult.Failed;
            }
        }

        return result;
    }

    Slot Load(string key)
    {
        if (_slots.TryGetValue(key, out var slot))
            return slot;
        var path = EntryPath(key);
        if (_pendingFileDeletes.Contains(path))
            return new Slot();
        try
        {
            slot = new Slot { Bytes = _files.FileExists(path) ? _files.ReadAllBytes(path) : null };
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            // Not remembered, so a later read tries the disk again.
            _log.Error(Category, $"entry \"{key}\" cannot be read: {e.Message}");
            return new Slot();
        }

        _slots[key] = slot;
        return slot;
    }

    void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            _files.WriteNewFile(temp, bytes);
            _files.Replace(temp, path);
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            TryDelete(temp);
            throw;
        }
    }

    IEnumerable<string> EnumerateStoreFiles()
    {
        try
        {
            return
            [
                .. _files.EnumerateFiles(EntriesDirectory, "*" + EntryExtension),
                .. _files.EnumerateFiles(ImagesDirectory, "*" + ImageExtension),
            ];
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            _log.Error(Category, $"cannot list {Directory}: {e.Message}");
            return [];
        }
    }

    void RemoveLeftoverTemporaryFiles()
    {
        // A crash between the temporary write and the rename leaves the temporary file behind.
        foreach (var folder in new[] { EntriesDirectory, ImagesDirectory })
        {
            try
            {
                foreach (var temp in _files.EnumerateFiles(folder, "*.tmp"))
                    TryDelete(temp);
            }
            catch (Exception e) when (IsDiskFault(e))
            {
                _log.Warning(Category, $"cannot tidy {folder}: {e.Message}");
            }
        }
    }

    void TryDelete(string path)
    {
        try
        {
            _files.DeleteFile(path);
        }
        catch (Exception e) when (IsDiskFault(e))
        {
            // Swept away when the store next opens.
        }
    }

    bool IsValidKey(string key)
    {
        if (!string.IsNullOrEmpty(key))
            return true;
        _log.Error(Category, "a save-store key must not be empty");
        return false;
    }

    string EntryPath(string key) => Path.Combine(EntriesDirectory, SaveKeys.FileStem(key) + EntryExtension);

    string ImagePath(string key) => Path.Combine(ImagesDirectory, SaveKeys.FileStem(key) + ImageExtension);

    static bool IsDiskFault(Exception e) => e is IOException or UnauthorizedAccessException;

    sealed class Slot
    {
        /// <summary>The entry's file content as it is (or will be) on disk; null for no entry.</summary>
        public byte[]? Bytes { get; init; }

        /// <summary>Memory is ahead of the disk.</summary>
        public bool Pending { get; set; }
    }
}
