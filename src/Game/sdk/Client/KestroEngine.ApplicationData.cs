using System.Collections;
using System.Globalization;
using System.Text;
using BattleKit.Json;
using BattleKit.Platform;
using BattleKit.Platform.Storage;
using Kestro.Models;
using Kestro.Models.Application;
using KestroApi;

namespace KestroSDK.Client;

// Application data: the enciphered cache, the packaged copy, the backend or remote configuration, the merge, the
// build-configuration download (gzip, CRC-32) and the reload actions.
public partial class KestroEngine
{
    /// <summary>How long a build-configuration download may take (the current runtime's engine).</summary>
    public static TimeSpan BuildDownloadTimeOut
    {
        get => EngineHooks.For(Runtime.RequireCurrent).BuildDownloadTimeOut;
        set => EngineHooks.For(Runtime.RequireCurrent).BuildDownloadTimeOut = value;
    }

    /// <summary>Remote-configuration rows from the Firebase adaptor (completion, failure); none without the adaptor.</summary>
    public static Action<Action<List<ApplicationData>>, Action>? RemoteConfigSource
    {
        get => EngineHooks.For(Runtime.RequireCurrent).RemoteConfigSource;
        set => EngineHooks.For(Runtime.RequireCurrent).RemoteConfigSource = value;
    }

    EngineHooks Hooks => EngineHooks.For(Runtime);

    List<ApplicationData> MemoryList => GetApplicationDataList();

    void StoreList(List<ApplicationData> list) => RuntimeParameters.For(Runtime).SetParam(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, list);

    string? AssetsRoot => Runtime.Resources.AssetsRoot;

    partial void LoadApplicationDataAtStart() => LoadApplicationDataFromResources();

    /// <summary>The start-up load: the enciphered cache, else one row per packaged file.</summary>
    public void LoadApplicationDataFromResources()
    {
        gameConfigText ??= ReadPackaged(Path.Combine("Data", KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER + ".txt"));
        var list = new List<ApplicationData>();
        _savedApplicationData = null;
        var stored = platform?.Store?.GetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA);
        if (!string.IsNullOrEmpty(stored) && FieldJson.TryDeserialize<List<ApplicationData>>(stored, out var cached, out _))
        {
            // What the file holds, deciphered, for the refresh after login to compare with; unknown once a row is odd.
            var saved = new List<(string?, string?, string?)>();
            var packagedInline = false;
            var fileRows = new List<ApplicationData>();
            foreach (var row in cached)
            {
                if (row == null)
                {
                    saved = null;
                    continue;
                }
                var plain = ReadCachedValue(row, out var known, ref packagedInline);
                if (plain == null && !known)
                {
                    // It stood for a packaged document and this build carries none: there is nothing to hold.
                    saved = null;
                    continue;
                }
                if (plain == null)
                {
                    // Kept as stored (a plain row of an older cache still reads); readers of its type get nothing from garbage.
                    ApiUtils.LogError("Cached application-data row not deciphered: " + row.attr_name);
                    list.Add(row);
                    saved = null;
                    continue;
                }
                if (!known)
                {
                    saved = null;
                }
                saved?.Add((row.attr_name, plain, row.attr_type));
                fileRows.Add(new ApplicationData(row.attr_name, plain, row.attr_type));
                if (row.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER && gameConfigText != null && !IsServerConfigNewer(plain))
                {
                    plain = gameConfigText;
                }
                list.Add(new ApplicationData(row.attr_name, plain, row.attr_type));
            }
            _savedApplicationData = saved;
            if (packagedInline && saved is not null)
            {
                // A cache of the older form, with the packaged document written out in full: the same rows in the
                // new form, so the next start reads a few lines instead of deciphering the document.
                WriteCache(fileRows);
            }
        }
        if (list.Count == 0)
        {
            list = PackagedRows();
        }
        StoreList(list);
        _isApplicationDataLoaded = true;
        RefereshEventCacheCounter();
        TriggerApplicationDataReload();
    }

    // The cache's form of a value that is the packaged design document: a mark naming that document instead of
    // its 2.7 MB enciphered (the mark is not Base64, so no enciphered value reads as one). Every other value is
    // enciphered text. A cache written before the mark existed holds the document enciphered and still reads.
    const string PackagedDocumentMark = "@packaged:";

    (string Text, string Mark)? _packagedMark;

    /// <summary>The mark of the packaged document: its fingerprint (XxHash128 of its UTF-16 text).</summary>
    string PackagedMark(string packaged)
    {
        if (_packagedMark is { } known && ReferenceEquals(known.Text, packaged))
        {
            return known.Mark;
        }
        var hash = System.IO.Hashing.XxHash128.Hash(System.Runtime.InteropServices.MemoryMarshal.AsBytes(packaged.AsSpan()));
        var mark = PackagedDocumentMark + Convert.ToHexStringLower(hash);
        _packagedMark = (packaged, mark);
        return mark;
    }

    /// <summary>
    /// The plain value of a cached row, or null when it does not decipher into UTF-8 text. <paramref name="known"/>
    /// tells whether the value is what the file holds (false for a mark of another build's document, which reads as
    /// this build's document, or as null without one); <paramref name="packagedInline"/> is set when the file
    /// holds the packaged document written out.
    /// </summary>
    string? ReadCachedValue(ApplicationData row, out bool known, ref bool packagedInline)
    {
        var value = row.attr_value ?? "";
        if (value.StartsWith(PackagedDocumentMark, StringComparison.Ordinal))
        {
            known = gameConfigText is { } packaged && value == PackagedMark(packaged);
            if (!known)
            {
                ApiUtils.LogError("Cached application-data row names another packaged document: " + row.attr_name);
            }
            return gameConfigText;
        }
        known = true;
        var plain = Decipher(value);
        if (plain != null && gameConfigText != null && plain == gameConfigText)
        {
            // The same text as the packaged one is held once, not twice.
            packagedInline = true;
            return gameConfigText;
        }
        return plain;
    }

    /// <summary>Deciphers an enciphered value (Base64 of the key-XORed UTF-8); null when it is not one.</summary>
    string? Decipher(string value)
    {
        try
        {
            var bytes = Convert.FromBase64String(value);
            var key = Encoding.UTF8.GetBytes(_encryptKey);
            for (var i = 0; i < bytes.Length && key.Length > 0; i++)
            {
                bytes[i] ^= key[i % key.Length];
            }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The value as the cache holds it: the packaged document's mark, else the value enciphered.</summary>
    string CacheValue(string plain) =>
        gameConfigText is { } packaged && plain == packaged ? PackagedMark(packaged) : ApiUtils.EncryptStringWithKey(plain, _encryptKey);

    ApplicationData Encipher(ApplicationData row) => new(row.attr_name, CacheValue(row.attr_value ?? ""), row.attr_type);

    SaveResult WriteCache(List<ApplicationData> plain)
    {
        if (platform?.Store is not { } store)
        {
            return SaveResult.Failed;
        }
        var text = FieldJson.Serialize(plain.Select(Encipher).ToList());
        var result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, text);
        if (result == SaveResult.InvalidData)
        {
            store.Delete(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA);
            result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, text);
        }
        return result;
    }

    /// <summary>One row per packaged file: the scene's list, or by default the files under assets/ApplicationData and the two data documents.</summary>
    List<ApplicationData> PackagedRows()
    {
        var paths = localApplicationDataFiles.Count > 0
            ? localApplicationDataFiles
            : DefaultPackagedFiles();
        var rows = new List<ApplicationData>();
        foreach (var path in paths)
        {
            var text = ReadPackaged(path);
            if (text != null)
            {
                rows.Add(new ApplicationData(Path.GetFileNameWithoutExtension(path), text, ""));
            }
        }
        return rows;
    }

    List<string> DefaultPackagedFiles()
    {
        if (AssetsRoot is not { } root)
        {
            return [];
        }
        var files = new List<string>();
        var folder = Path.Combine(root, "ApplicationData");
        if (Directory.Exists(folder))
        {
            files.AddRange(Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => Path.Combine("ApplicationData", Path.GetFileName(f))));
        }
        files.Add(Path.Combine("Data", KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER + ".txt"));
        files.Add(Path.Combine("Data", "GameEngine_DataConfiguration.json"));
        return files;
    }

    /// <summary>A packaged text under the assets folder; none for a missing file or a path that leaves the folder.</summary>
    string? ReadPackaged(string relative)
    {
        if (AssetsRoot is not { } root || !ResourceStore.IsSafePath(relative.Replace('\\', '/')))
        {
            return null;
        }
        var path = Path.Combine(root, relative);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    // ---- refresh ----

    public void LoadApplicationDataFromServer(bool isQueueTask) => StartRoutine(LoadApplicationDataFromServerRoutine(isQueueTask));

    public static void LoadApplicationDataFromServerDuringStart() => instance?.LoadApplicationDataFromServer(false);

    IEnumerator LoadApplicationDataFromServerRoutine(bool isQueueTask)
    {
        yield return null;
        if (_isLoadApplicationDataFromServerInProgress)
        {
            OnApplicationDataFailed();
            yield break;
        }
        _isLoadApplicationDataFromServerInProgress = true;
        if (useFirebaseApplicationData && Hooks.RemoteConfigSource is { } remote)
        {
            remote(rows => EnqueueCallbackTask((Action)(() => MergeApplicationDataFromServer(rows)), null), RefreshFailed);
            yield break;
        }
        KestroAdaptor.GetApplicationDataFromServer(MergeApplicationDataFromServer, _ => RefreshFailed(), RefreshFailed, isQueueTask);
    }

    void RefreshFailed()
    {
        _isLoadApplicationDataFromServerInProgress = false;
        OnApplicationDataFailed();
    }

    /// <summary>Server rows replace memory rows of the same name; rows only the client has survive.</summary>
    public void MergeApplicationDataFromServer(List<ApplicationData> serverList)
    {
        serverList = [.. (serverList ?? []).Where(r => r != null)];
        var broughtDocument = serverList.Any(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER && !string.IsNullOrEmpty(r.attr_value));
        _serverApplicationDataHash = GetServerApplicationDataHash(serverList);
        _isApplicationDataLoaded = true;
        _hasApplicationDataDownloading = false;
        foreach (var memoryRow in MemoryList.Where(r => r != null))
        {
            if (!serverList.Any(s => s.attr_name == memoryRow.attr_name && (string.IsNullOrEmpty(s.attr_type) || s.attr_type == memoryRow.attr_type)))
            {
                serverList.Add(memoryRow);
            }
        }
        var build = new BuildConfigurationInfo();
        string? currentDocument = null;
        foreach (var row in serverList)
        {
            if (row.attr_name == KestroEngineSettings.GAME_ENGINE_BUILD_CONFIGURATION_LOCATION)
            {
                build = BaseModel.CreateFromJSON<BuildConfigurationInfo>(row.attr_value) ?? new BuildConfigurationInfo();
            }
            else if (row.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER)
            {
                if (gameConfigText != null && (!IsServerConfigNewer(row.attr_value) || row.attr_value == gameConfigText))
                {
                    row.attr_value = gameConfigText;
                }
                currentDocument = row.attr_value;
            }
        }
        StoreList(serverList);
        if (!string.IsNullOrEmpty(build.ConfigurationName)
            && (currentDocument == null || ApiUtils.CheckSum(Encoding.UTF8.GetBytes(currentDocument)) != build.Checksum))
        {
            var encrypted = serverList.Select(Encipher).ToList();
            _hasApplicationDataDownloading = true;
            EnqueueCallbackTask((Action)(() => DownloadBuildConfiguration(build, encrypted)), null);
            return;
        }
        // The usual answer after a login is what the cache already holds: the design document is then neither
        // enciphered nor written again.
        if (IsSaved(serverList))
        {
            FinishRefresh(null, releaseAnswer: broughtDocument);
            return;
        }
        FinishRefresh(serverList.Select(Encipher).ToList(), serverList, broughtDocument);
    }

    /// <summary>
    /// The rows as the cache on disk holds them, deciphered (null when unknown): what the last load read or the last
    /// refresh wrote.
    /// </summary>
    List<(string? Name, string? Value, string? Type)>? _savedApplicationData;

    bool IsSaved(List<ApplicationData> rows) =>
        _savedApplicationData is { } saved && platform?.Store is { } store && store.Has(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA)
        && saved.Count == rows.Count
        && rows.Select((r, i) => saved[i].Name == r.attr_name && saved[i].Value == r.attr_value && saved[i].Type == r.attr_type).All(same => same);

    /// <summary>
    /// Saves the enciphered list (none: the cache already holds these rows) and ends the refresh; every load ends
    /// with the counters and the reload actions. <paramref name="plain"/> is the list deciphered, when the caller
    /// has it: the next refresh compares against it.
    /// </summary>
    void FinishRefresh(List<ApplicationData>? encrypted, List<ApplicationData>? plain = null, bool releaseAnswer = false)
    {
        if (encrypted is not null && platform?.Store is { } store)
        {
            var text = FieldJson.Serialize(encrypted);
            var result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, text);
            if (result == SaveResult.InvalidData)
            {
                store.Delete(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA);
                result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, text);
            }
            _savedApplicationData = result == SaveResult.Saved && plain is not null
                ? [.. plain.Select(r => (r.attr_name, r.attr_value, r.attr_type))]
                : null;
        }
        _isLoadApplicationDataFromServerInProgress = false;
        _hasApplicationDataDownloading = false;
        _isFirebaseApplicationDataLoaded = true;
        RefereshEventCacheCounter();
        TriggerApplicationDataReload();
        if (releaseAnswer)
        {
            // The answer's copies of the design document are large objects, which only a full collection frees: left
            // alone they hold some 25 MB for the whole run. Once a refresh, this takes about 15 ms.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    /// <summary>
    /// Downloads the named document. A row without an address completes as up to date; a document whose checksum
    /// does not match is not used, and the refresh completes with what the merge had.
    /// </summary>
    public void DownloadBuildConfiguration(BuildConfigurationInfo buildConfig, List<ApplicationData> encryptedList)
    {
        if (string.IsNullOrEmpty(buildConfig.UploadedURL))
        {
            FinishRefresh(encryptedList);
            return;
        }
        DownloadFromWeb(buildConfig.UploadedURL, (text, checksum, loadFromServer) =>
        {
            if (checksum == buildConfig.Checksum)
            {
                var list = MemoryList;
                var row = list.FirstOrDefault(r => r != null && r.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER);
                if (row != null)
                {
                    row.attr_value = text;
                }
                else
                {
                    list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER, text, "GameEngine"));
                }
                StoreList(list);
                var index = encryptedList.FindIndex(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER);
                var enciphered = new ApplicationData(KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER, CacheValue(text), row?.attr_type ?? "GameEngine");
                if (index >= 0)
                {
                    encryptedList[index] = enciphered;
                }
                else
                {
                    encryptedList.Add(enciphered);
                }
            }
            else
            {
                ApiUtils.LogError("Build configuration checksum mismatch; the document is not used");
            }
            FinishRefresh(encryptedList, releaseAnswer: true);
        }, () => FinishRefresh(encryptedList));
    }

    public void DownloadFromWeb(string url, Action<string, long, bool> onDownloadCompleteCallback, Action onErrorCallback) =>
        StartRoutine(DownloadFromWebRoutine(url, onDownloadCompleteCallback, onErrorCallback));

    IEnumerator DownloadFromWebRoutine(string url, Action<string, long, bool> complete, Action error)
    {
        if (platform?.Http is not { } http || !IsHttpUrl(url))
        {
            error();
            yield break;
        }
        var www = http.Get(url, Hooks.BuildDownloadTimeOut);
        yield return Wait.Until(() => www.IsDone);
        if (!www.IsSuccess || www.Bytes is not { Length: > 0 } bytes)
        {
            error();
            yield break;
        }
        string text;
        try
        {
            text = ApiUtils.UnzipStreamToString(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            ApiUtils.LogError("Build configuration is not gzip: " + e.Message);
            error();
            yield break;
        }
        var checksum = ApiUtils.CheckSum(Encoding.UTF8.GetBytes(text));
        if (IsServerConfigNewer(text))
        {
            complete(text, checksum, true);
        }
        else if (gameConfigText != null)
        {
            complete(gameConfigText, checksum, true);
        }
        else
        {
            error();
        }
    }

    static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // ---- version rule and fingerprint ----

    /// <summary>True when there is no packaged document, or the given one is at least as new.</summary>
    public bool IsServerConfigNewer(string serverConfiguration) =>
        gameConfigText == null || DocumentVersion(serverConfiguration) >= DocumentVersion(gameConfigText);

    /// <summary>The integer between the first ':' and the first ','; 0 when there is none.</summary>
    public static int DocumentVersion(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        var colon = text.IndexOf(':');
        var comma = text.IndexOf(',');
        if (colon < 0 || comma < 0 || comma < colon)
        {
            return 0;
        }
        return int.TryParse(text.AsSpan(colon + 1, comma - colon - 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : 0;
    }

    public string GetServerApplicationDataHash(List<ApplicationData> serverList)
    {
        var h = "";
        foreach (var row in serverList ?? [])
        {
            h = ApiUtils.Md5Sum(row.attr_name + "@" + row.attr_value + "@" + h);
        }
        return h;
    }

    // ---- lookups ----

    /// <summary>The row's text; on a miss the packaged "Data/" + name, or "".</summary>
    public string GetApplicationDataItem(string attributeName, string attributeType)
    {
        var row = Find(attributeName, attributeType);
        if (row != null)
        {
            return row.attr_value ?? "";
        }
        if (!ResourceStore.IsSafePath(attributeName))
        {
            return "";
        }
        return ReadPackaged(Path.Combine("Data", attributeName)) ?? ReadPackaged(Path.Combine("Data", attributeName + ".txt")) ?? "";
    }

    public int GetApplicationDataItemInt(string attributeName, string attributeType)
    {
        var row = Find(attributeName, attributeType);
        return row != null && int.TryParse(row.attr_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public List<M> GetApplicationDataByType<M>(string attributeType) where M : class =>
        [.. MemoryList.Where(r => r != null && r.attr_type == attributeType).Select(r => BaseModel.CreateFromJSON<M>(r.attr_value)).OfType<M>()];

    ApplicationData? Find(string name, string type) =>
        MemoryList.FirstOrDefault(r => r != null && r.attr_name == name && (string.IsNullOrEmpty(type) || r.attr_type == type));

    public void AddApplicationDataReload(Action action) => _onApplicationDataReloadActions.Add(action);

    public void TriggerApplicationDataReload()
    {
        foreach (var action in _onApplicationDataReloadActions.ToList())
        {
            EnqueueCallbackTask(action, null);
        }
    }

    public bool IsApplicationDataLoaded() => _isApplicationDataLoaded;

    public bool IsFirebaseApplicationDataLoaded() => _isFirebaseApplicationDataLoaded;

    public void AdminSaveApplicationDataToServer(List<ApplicationData> applicationDatas, string adminToken, Action? successCallback) =>
        KestroAdaptor.AdminSaveApplicationDataToServer(applicationDatas, adminToken, successCallback, null,
            () => TimeoutHandler("AdminSaveApplicationDataToServer"));
}
