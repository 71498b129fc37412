/*
 * Checks where the engine's application data rows come from and which source wins: the enciphered
 * cache in the run's store, the document packaged as gameConfigText, or the backend's rows and
 * build download. Offline starts an engine without login on a client directory; starting another
 * on the same directory plays a restart and shows what the cache held. WriteCache and Enciphered
 * use a live run to prepare the cache that the next run will read. Refreshes are asynchronous, so
 * tests start one and call StepUntilAsync until a flag or a reload count shows that it is done.
 */
using BattleKit.Json;
using Kestro.Models;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Application data from the cache, the package and the backend, the build download and the version rule.</summary>
public sealed class ApplicationDataTests : IAsyncLifetime
{
    /// <summary>
    /// Name of the row whose value is the whole game document, by far the largest text in the list.
    /// </summary>
    const string Holder = KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER;

    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The extra action works on the engine before it loads its rows, so a test can hand it another
    /// gameConfigText.
    /// </summary>
    AccountRun Offline(string dir, Action<AccountEngine>? more = null) => new(_backend.Host, dir, e =>
    {
        e.loginAtStart = false;
        more?.Invoke(e);
    });

    /// <summary>
    /// Writes past the engine: the running engine's list does not change, and the rows count only
    /// for the next start on the same directory. Values are stored as given, so the caller
    /// enciphers them.
    /// </summary>
    static void WriteCache(AccountRun run, params ApplicationData[] rows) =>
        run.Store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, FieldJson.Serialize(rows.ToList()));

    /// <summary>
    /// Uses this run's key; a later engine on the same directory must arrive at the same key to
    /// read the value.
    /// </summary>
    static ApplicationData Enciphered(AccountRun run, string name, string value) =>
        new(name, ApiUtils.EncryptStringWithKey(value, run.Engine.GetEncryptKey()), "");

    [Fact]
    public async Task A_refresh_merges_the_backend_rows_keeps_client_rows_and_caches_them_enciphered()
    {
        var dir = _backend.NewDirectory("client");
        List<ApplicationData> merged;
        using (var run = Offline(dir))
        {
            // Rows are there before any refresh: on an empty directory they come from the package,
            // which holds 30 for this row.
            Assert.True(run.Engine.IsApplicationDataLoaded());
            Assert.Equal("30", run.Engine.GetApplicationDataItem("MinUserDataUpdateDuration", ""));
            // Added in memory only. The backend does not know this row, so its survival shows that
            // a refresh merges and does not replace the list.
            run.Engine.GetApplicationDataList().Add(new ApplicationData("OnlyHere", "kept", "Local"));
            var reloads = 0;
            run.Engine.AddApplicationDataReload(() => reloads++);

            run.Engine.LoadApplicationDataFromServer(true);
            await run.StepUntilAsync(() => run.Engine.IsFirebaseApplicationDataLoaded() && reloads > 0);
            Assert.Equal("kept", run.Engine.GetApplicationDataItem("OnlyHere", ""));
            Assert.NotNull(run.Engine.GetApplicationDataItem<BuildConfigurationInfo>(KestroEngineSettings.GAME_ENGINE_BUILD_CONFIGURATION_LOCATION));
            // Has to be cleared at the end, since a refresh is refused while another is marked as
            // running.
            Assert.False(run.Engine._isLoadApplicationDataFromServerInProgress);
            // Copied, because the list belongs to an engine that is disposed before the
            // comparison.
            merged = [.. run.Engine.GetApplicationDataList()];

            var stored = FieldJson.Deserialize<List<ApplicationData>>(run.Store.GetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA))!;
            var kept = stored.Single(r => r.attr_name == "OnlyHere");
            // The stored value must differ from the plain one and decipher to it with the engine's
            // key.
            Assert.NotEqual("kept", kept.attr_value);
            Assert.Equal("kept", ApiUtils.DecryptStringWithKey(kept.attr_value, run.Engine.GetEncryptKey()));
        }
        using var again = Offline(dir);
        Assert.Equal(merged.Select(r => r.attr_name + "=" + r.attr_value), again.Engine.GetApplicationDataList().Select(r => r.attr_name + "=" + r.attr_value));
    }

    [Fact]
    public async Task A_refresh_that_brings_what_the_cache_holds_writes_nothing_and_a_changed_row_is_written()
    {
        const string Key = KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA;
        var dir = _backend.NewDirectory("client");
        using (var first = Offline(dir))
        {
            // This refresh fills the cache, so the one in the second run brings nothing new.
            first.Engine.LoadApplicationDataFromServer(true);
            await first.StepUntilAsync(() => first.Engine.IsFirebaseApplicationDataLoaded());
        }
        using var run = Offline(dir);
        var reloads = 0;
        run.Engine.AddApplicationDataReload(() => reloads++);
        // The same rows spaced out: a write would bring back the compact form.
        var spaced = run.Store.GetRaw(Key)!.Replace(",\"", ", \"", StringComparison.Ordinal);
        run.Store.SetRaw(Key, spaced);

        run.Engine.LoadApplicationDataFromServer(true);
        // The reload callback fires even when nothing is written, so it can mark the end of the
        // refresh.
        await run.StepUntilAsync(() => reloads == 1);
        // The extra spaces are still there, so the cache was not written.
        Assert.Equal(spaced, run.Store.GetRaw(Key));

        // Now the list holds a row that the cache lacks, so the next refresh must write.
        run.Engine.GetApplicationDataList().Add(new ApplicationData("OnlyHere", "kept", "Local"));
        run.Engine.LoadApplicationDataFromServer(true);
        await run.StepUntilAsync(() => reloads == 2);
        var stored = FieldJson.Deserialize<List<ApplicationData>>(run.Store.GetRaw(Key))!;
        Assert.Equal("kept", ApiUtils.DecryptStringWithKey(stored.Single(r => r.attr_name == "OnlyHere").attr_value, run.Engine.GetEncryptKey()));
    }

    static string CacheText(AccountRun run) => run.Store.GetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA)!;

    /// <summary>
    /// Flattens each row to text with its type, so that whole lists compare by value and in order.
    /// </summary>
    static List<string> Rows(AccountRun run) => [.. run.Engine.GetApplicationDataList().Select(r => $"{r.attr_name}|{r.attr_type}|{r.attr_value}")];

    [Fact]
    public async Task The_cache_names_the_packaged_document_instead_of_holding_it_and_an_older_cache_is_rewritten_once()
    {
        var dir = _backend.NewDirectory("client");
        string packaged;
        using (var first = Offline(dir))
        {
            packaged = first.Engine.gameConfigText!;
            first.Engine.LoadApplicationDataFromServer(true);
            await first.StepUntilAsync(() => first.Engine.IsFirebaseApplicationDataLoaded());
            // The backend serves the packaged document, and the packaged rows keep theirs: two rows, one text.
            Assert.Equal(2, first.Engine.GetApplicationDataList().Count(r => r.attr_name == Holder && r.attr_value == packaged));
            // Under a hundredth of the document's length, although two rows carry it: the cache
            // stores a short name for it in both.
            Assert.True(CacheText(first).Length < packaged.Length / 100, $"the cache holds {CacheText(first).Length} characters");
        }
        List<string> rows;
        using (var second = Offline(dir))
        {
            // Same, not Equal: the row must share the packaged string itself instead of holding a
            // second copy of a large text.
            Assert.Same(second.Engine.gameConfigText, second.Engine.GetApplicationDataItem(Holder, ""));
            rows = Rows(second);
            // The older form: every value enciphered, the document twice in full.
            WriteCache(second, [.. second.Engine.GetApplicationDataList().Select(r => new ApplicationData(r.attr_name,
                ApiUtils.EncryptStringWithKey(r.attr_value, second.Engine.GetEncryptKey()), r.attr_type))]);
            // Base64 turns 3 bytes into 4 characters, so two full copies take at least about 2.7
            // times the document's length.
            Assert.True(CacheText(second).Length > 2 * packaged.Length);
        }
        // No refresh is called here: start-up alone must read the older form and write the new
        // one.
        using (var third = Offline(dir))
        {
            Assert.Equal(rows, Rows(third));
            Assert.True(CacheText(third).Length < packaged.Length / 100, "the older cache was not written again in the new form");
            // Only the document is replaced by a name; the other rows stay enciphered by value.
            var minimum = FieldJson.Deserialize<List<ApplicationData>>(CacheText(third))!.Single(r => r.attr_name == "MinUserDataUpdateDuration");
            Assert.Equal("30", ApiUtils.DecryptStringWithKey(minimum.attr_value, third.Engine.GetEncryptKey()));
        }
        // Proves that the rewritten cache loads to the same rows as the older one did.
        using var fourth = Offline(dir);
        Assert.Equal(rows, Rows(fourth));
    }

    [Fact]
    public void A_cache_that_names_another_builds_packaged_document_reads_as_this_builds()
    {
        var dir = _backend.NewDirectory("client");
        // The second member is needed: DocumentVersion gives 0 for a document that holds nothing
        // but Incremental.
        string Doc(int v) => "{\"Incremental\":" + v + ",\"Version\":\"x\"}";
        using (var run = Offline(dir, e => e.gameConfigText = Doc(61)))
        {
            // Merges directly, without the backend. The row equals this build's packaged document,
            // so the cache keeps only its name, as the check below shows.
            run.Engine.MergeApplicationDataFromServer([new ApplicationData(Holder, Doc(61), "GameEngine")]);
            Assert.DoesNotContain(ApiUtils.EncryptStringWithKey(Doc(61), run.Engine.GetEncryptKey()), CacheText(run));
        }
        // This build packages version 60. The name now stands for that document, and 60 is used
        // although 61 was cached, because no copy of 61 was kept.
        using var again = Offline(dir, e => e.gameConfigText = Doc(60));
        Assert.Equal(Doc(60), again.Engine.GetApplicationDataItem(Holder, "GameEngine"));
    }

    [Fact]
    public async Task A_second_refresh_while_one_runs_is_refused()
    {
        using var run = Offline(_backend.NewDirectory("client"));
        run.Engine.LoadApplicationDataFromServer(true);
        // Called before the run has taken a step, so the first refresh is surely still in
        // progress.
        run.Engine.LoadApplicationDataFromServer(true);
        await run.StepUntilAsync(() => run.Engine.IsFirebaseApplicationDataLoaded());
        // The refused call reports through the failure hook exactly once, while the first refresh
        // still completes.
        Assert.Single(run.Engine.hooks, h => h == nameof(AccountEngine.OnApplicationDataFailed));
    }

    [Fact]
    public void Cached_rows_that_do_not_decipher_stay_as_stored_and_an_unreadable_cache_falls_back_to_the_package()
    {
        var dir = _backend.NewDirectory("client");
        using (var run = Offline(dir))
        {
            // One row for each outcome: a good one, one that is not Base64, and two that decipher
            // but hold no user and no number. One bad row must not spoil the others.
            WriteCache(run, Enciphered(run, "Good", "fine"), new ApplicationData("Broken", "%%% not base64 %%%", ""),
                Enciphered(run, KestroEngineSettings.GAME_ENGINE_DEFAULT_USER_DATA, "{ this is no user"), Enciphered(run, "MaxEventCounterQueue", "twelve"));
        }
        using (var run = Offline(dir))
        {
            Assert.Equal("fine", run.Engine.GetApplicationDataItem("Good", ""));
            // Rows that decipher but do not read as their type give nothing: a default start-up user, a zero count.
            Assert.Null(run.Engine.GetApplicationDataItem<Kestro.Models.Users.User>(KestroEngineSettings.GAME_ENGINE_DEFAULT_USER_DATA));
            Assert.Equal("0", run.Engine.GetUser().id);
            Assert.Equal(0, run.Engine.GetApplicationDataItemInt("MaxEventCounterQueue", ""));
            // A value that cannot be deciphered is handed out as it was stored, not as the
            // default.
            Assert.Equal("%%% not base64 %%%", run.Engine.GetApplicationDataItem("Broken", ""));
            // Now the whole text is broken, not just a row, so the next start has to use the
            // package.
            run.Store.SetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA, "[{ not json");
        }
        using var last = Offline(dir);
        Assert.Equal("30", last.Engine.GetApplicationDataItem("MinUserDataUpdateDuration", ""));
        Assert.Contains(last.Engine.GetApplicationDataList(), r => r.attr_name == Holder);
    }

    /// <summary>
    /// The newer document wins, from whichever side it comes: 57 against 60 gives 60, and 61
    /// against 60 keeps 61.
    /// </summary>
    [Theory]
    [InlineData(57, 60, 60)]
    [InlineData(61, 60, 61)]
    [InlineData(60, 60, 60)]
    public void A_cached_document_older_than_the_packaged_one_gives_way_to_it(int cached, int packaged, int used)
    {
        var dir = _backend.NewDirectory("client");
        string Doc(int v) => "{\"Incremental\":" + v + ",\"Version\":\"x\"}";
        using (var run = Offline(dir))
        {
            WriteCache(run, Enciphered(run, Holder, Doc(cached)));
        }
        using var again = Offline(dir, e => e.gameConfigText = Doc(packaged));
        Assert.Equal(used, KestroEngine.DocumentVersion(again.Engine.GetApplicationDataItem(Holder, "")));
    }

    /// <summary>
    /// Spaces around the number are accepted, but another member must follow it: with Incremental
    /// alone the result is 0. Text that cannot be read also gives 0, so such a document counts as
    /// older than any with a positive version.
    /// </summary>
    [Theory]
    [InlineData("{\"Incremental\":57,\"a\":1}", 57)]
    [InlineData("{\"Incremental\": 8 ,\"a\":1}", 8)]
    [InlineData("{\"Incremental\":57}", 0)]
    [InlineData("{\"Incremental\":\"x\",\"a\":1}", 0)]
    [InlineData("", 0)]
    public void The_document_version_is_its_first_member(string text, int version) => Assert.Equal(version, KestroEngine.DocumentVersion(text));

    /// <summary>
    /// Columns: the case, whether the address still points to the real file, and whether the
    /// downloaded document must end up in use.
    /// </summary>
    public static TheoryData<string, bool, bool> Downloads => new()
    {
        { "right", true, true },
        { "wrong checksum", true, false },
        { "missing file", false, false },
        { "no address", false, false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task The_build_download_is_used_only_with_the_right_checksum_and_the_refresh_always_completes(string @case, bool realFile, bool used)
    {
        using var run = Offline(_backend.NewDirectory("client"));
        BuildConfigurationInfo? served = null;
        // Fetches the true build record through the adaptor, so that each case can spoil a copy of
        // it.
        KestroAdaptor.GetApplicationDataFromServer(rows => served = BaseModel.CreateFromJSON<BuildConfigurationInfo>(
            rows.Single(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_BUILD_CONFIGURATION_LOCATION).attr_value), null, null, true);
        await run.StepUntilAsync(() => served != null);
        var build = served!;
        if (@case == "wrong checksum")
        {
            // XOR with a value other than zero always changes the checksum, so the download
            // succeeds and only the comparison fails.
            build.Checksum ^= 0x5a5a;
        }
        if (!realFile)
        {
            // Two ways to fail before any checksum: no address at all, or an address under which
            // no file is found.
            build.UploadedURL = @case == "no address" ? "" : _backend.Host.BaseUrl + "/builds/battlekit/none.json.gz";
        }

        // The client holds an older document, so a good download replaces it.
        var old = "{\"Incremental\":0,\"Version\":\"old\"}";
        run.Engine.GetApplicationDataList().RemoveAll(r => r.attr_name == Holder);
        run.Engine.GetApplicationDataList().Add(new ApplicationData(Holder, old, "GameEngine"));
        // Without a packaged text, only the old row or the download can supply the document.
        run.Engine.gameConfigText = null;
        // Set by hand because the download is called directly and not through a refresh; the wait
        // below relies on it being cleared in every case.
        run.Engine._isLoadApplicationDataFromServerInProgress = true;
        // Marker stands for the backend's rows. It must reach the cache even when the download
        // fails, which the last assertion checks.
        run.Engine.DownloadBuildConfiguration(build, [Enciphered(run, "Marker", "m")]);
        await run.StepUntilAsync(() => !run.Engine._isLoadApplicationDataFromServerInProgress);

        var document = run.Engine.GetApplicationDataItem(Holder, "");
        if (used)
        {
            Assert.NotEqual(old, document);
            // The checksum covers the UTF-8 bytes of the unpacked document, not those of the
            // compressed file.
            Assert.Equal(build.Checksum, ApiUtils.CheckSum(System.Text.Encoding.UTF8.GetBytes(document)));
        }
        else
        {
            Assert.Equal(old, document);
        }
        Assert.True(run.Engine.IsFirebaseApplicationDataLoaded());
        Assert.Contains("Marker", run.Store.GetRaw(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA));
    }

    [Fact]
    public void The_fingerprint_depends_on_the_order_of_the_rows()
    {
        using var run = Offline(_backend.NewDirectory("client"));
        var a = new ApplicationData("A", "1", "");
        var b = new ApplicationData("B", "2", "");
        // The same rows in another order give another fingerprint, so it only compares lists whose
        // order is kept.
        Assert.NotEqual(run.Engine.GetServerApplicationDataHash([a, b]), run.Engine.GetServerApplicationDataHash([b, a]));
        // No rows give an empty text, not the MD5 of one.
        Assert.Equal("", run.Engine.GetServerApplicationDataHash([]));
        // MD5 of "A@1@".
        Assert.Equal("702be0e6407779356044b2ac9eed43ed", run.Engine.GetServerApplicationDataHash([a]));
    }
}
