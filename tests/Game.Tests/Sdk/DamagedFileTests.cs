/*
 * Checks recovery from broken local files by running a client, disposing it, changing its files on
 * disk and starting another client on the same directory. The first run logs in and notes the user
 * id; where progress is checked later, it also waits until the coins are on the server. The second
 * run must then show which account it logged into, what notices it raised and which damaged bytes
 * it kept. The directory is the only thing the two runs share on the client side, so each run has
 * to be disposed before its files are touched.
 */
using BattleKit.Backend.Users;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>
/// Local files damaged between two runs, each followed by a restart against the real backend: what was on disk is
/// kept byte for byte, and the player logs in as the same account with the progress the server holds.
/// </summary>
public sealed class DamagedFileTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Reads the stored "Version" row straight from the backend's account store. A missing account
    /// or row gives -1 instead of an exception, so a caller can keep polling until the push
    /// arrives.
    /// </summary>
    async Task<int> ServerVersion(string userId) =>
        int.Parse((await _backend.Host.Services.GetRequiredService<AccountStore>().GetUserAsync(userId, includeRows: true))
            ?.user_datas.FirstOrDefault(r => r.attr_name == "Version")?.attr_value ?? "-1", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player file's name in the save store ("GameEngineUser" escaped as the store names files).</summary>
    static string UserFile(string dir) => Path.Combine(dir, "save", "entries", "k_^game^engine^user.entry");

    /// <summary>
    /// Lies directly in the client directory, outside the save store, so damage to the player file
    /// leaves it alone.
    /// </summary>
    static string DeviceIdFile(string dir) => Path.Combine(dir, "device-id");

    /// <summary>What each damage does to a file's bytes.</summary>
    static byte[] Damage(string how, byte[] bytes) => how switch
    {
        // The store's header stays; the enciphered text after it is gone.
        "body" => [.. bytes.Take(12), .. "not a user file at all"u8.ToArray()],
        "header" => [.. "XXXXXXX"u8.ToArray(), .. bytes.Skip(7)],
        "zero-filled" => new byte[bytes.Length],
        "device id" => "0123456789abcdef"u8.ToArray(),
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Each argument is one round of damage and restart on the same directory. The pair "body",
    /// "zero-filled" therefore checks that a second damage does not replace the file kept from the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("body")]
    [InlineData("header")]
    [InlineData("zero-filled")]
    [InlineData("body", "zero-filled")]
    [InlineData("device id")]
    public async Task A_damaged_file_is_kept_as_it_was_and_the_restart_logs_into_the_same_account(params string[] damages)
    {
        var dir = _backend.NewDirectory("client");
        string userId;
        using (var first = new AccountRun(_backend.Host, dir))
        {
            await first.StepUntilAsync(() => first.Engine.IsLogin());
            userId = first.Engine.GetUser().id;
            // The coins have to reach the server before this run ends, since a damaged player file
            // can no longer supply them after the restart.
            first.Engine.UpdateUserData(new SaveProbe { coins = 77 });
            // Written to the local file and pushed to the server.
            await first.StepUntilAsync(async () => !first.Engine._hasDataUpdateNotSaved
                && await ServerVersion(userId) == first.Engine.GetUser().GetUserDataInt("Version"));
        }

        // Grows over the rounds, because each restart must still hold the files kept in earlier
        // ones.
        var damagedUserFiles = new List<byte[]>();
        foreach (var how in damages)
        {
            var file = how == "device id" ? DeviceIdFile(dir) : UserFile(dir);
            // Starts from the file as it is now. In a second round that is what the restarted
            // client wrote, so the zero-filled version takes that file's length.
            var damaged = Damage(how, File.ReadAllBytes(file));
            File.WriteAllBytes(file, damaged);
            if (file == UserFile(dir))
                damagedUserFiles.Add(damaged);

            // Disposed at the end of each round, so the next damage is done with no client running
            // on the directory.
            using var again = new AccountRun(_backend.Host, dir);
            // Looked at before any frame is stepped, so the damage must be found and reported
            // while the client is being set up.
            var notices = again.Engine.damageNotices;
            if (how == "device id")
            {
                // Mended from its copy: nothing is lost, so nothing is shown.
                Assert.Empty(notices);
                // The pattern leaves out names that begin with "device-id.copy", so only the kept
                // main file is counted.
                var kept = Assert.Single(Directory.GetFiles(Path.Combine(dir, "damaged"), "device-id.2*"));
                Assert.Equal(damaged, File.ReadAllBytes(kept));
                Assert.Equal(File.ReadAllText(Path.Combine(dir, "device-id.copy")), File.ReadAllText(DeviceIdFile(dir)));
            }
            else
            {
                // One notice per restart, even in a second round when two damaged files are
                // already kept.
                Assert.Contains("could not be read", Assert.Single(notices));
                // Every damage so far, oldest first, byte for byte (a broken header included).
                var kept = Directory.GetFiles(again.Store.DamagedDirectory).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
                // The equal count rules out extra files, and the check after it matches by
                // content, whatever the position in the folder.
                Assert.Equal(damagedUserFiles.Count, kept.Count);
                Assert.All(damagedUserFiles, d => Assert.Contains(kept, k => k.AsSpan().SequenceEqual(d)));
            }

            // The id is part of the wait, so logging into another account never satisfies it.
            await again.StepUntilAsync(() => again.Engine.IsLogin() && again.Engine.GetUser().id == userId);
            Assert.Equal(77, again.Engine.GetUserData<SaveProbe>()!.coins);
        }
    }

    /// <summary>
    /// Replaces the first character with "0", or with "1" if it already was "0": "a3f" becomes
    /// "03f" and "0bc" becomes "1bc". The result always differs from the input and keeps its
    /// length. The id must not be empty.
    /// </summary>
    static string Flip(string id) => (id[0] == '0' ? "1" : "0") + id[1..];

    /// <summary>Damages to the two device id files; null deletes a file.</summary>
    public static TheoryData<string> DeviceIdFaults => new()
    {
        "one bit of device-id flipped",
        "one bit of device-id.copy flipped",
        "both copies deleted",
        "both copies garbage",
        "both copies flipped alike",
    };

    [Theory]
    [MemberData(nameof(DeviceIdFaults))]
    public async Task A_damaged_device_id_keeps_the_account_the_player_file_names_with_one_true_notice(string fault)
    {
        var dir = _backend.NewDirectory("client");
        string userId, deviceId;
        using (var first = new AccountRun(_backend.Host, dir))
        {
            await first.StepUntilAsync(() => first.Engine.IsLogin());
            userId = first.Engine.GetUser().id;
            deviceId = File.ReadAllText(DeviceIdFile(dir));
            first.Engine.UpdateUserData(new SaveProbe { coins = 77 });
            // Waits for both the local save and the server's version to match, so the later runs
            // start from a settled state.
            await first.StepUntilAsync(async () => !first.Engine._hasDataUpdateNotSaved
                && await ServerVersion(userId) == first.Engine.GetUser().GetUserDataInt("Version"));
        }

        var copy = DeviceIdFile(dir) + ".copy";
        switch (fault)
        {
            case "one bit of device-id flipped":
                // The copy still holds the right id, so the two files now disagree.
                File.WriteAllText(DeviceIdFile(dir), Flip(deviceId));
                break;
            case "one bit of device-id.copy flipped":
                File.WriteAllText(copy, Flip(deviceId));
                break;
            case "both copies deleted":
                File.Delete(DeviceIdFile(dir));
                File.Delete(copy);
                break;
            case "both copies garbage":
                // The two files get different unreadable contents; of these, only the text one is
                // looked for among the kept files below.
                File.WriteAllText(DeviceIdFile(dir), "garbage");
                File.WriteAllBytes(copy, new byte[32]);
                break;
            // Both files hold the same wrong id, so comparing them with each other shows nothing.
            // The right id has to come from the save store, which is left intact.
            default:
                File.WriteAllText(DeviceIdFile(dir), Flip(deviceId));
                File.WriteAllText(copy, Flip(deviceId));
                break;
        }
        // Taken before the restart, as a baseline for the count at the end; the folder may not
        // exist yet.
        var before = Directory.Exists(Path.Combine(dir, "damaged"))
            ? Directory.GetFiles(Path.Combine(dir, "damaged"), "device-id*").Select(File.ReadAllText).ToList() : [];

        using var again = new AccountRun(_backend.Host, dir);
        // Waits for any login, not for a certain id, so a wrong account fails at the comparison
        // below instead of in the wait.
        await again.StepUntilAsync(() => again.Engine.IsLogin());
        // The same account, its progress, and both id files back to its id.
        Assert.Equal(userId, again.Engine.GetUser().id);
        Assert.Equal(77, again.Engine.GetUserData<SaveProbe>()!.coins);
        Assert.Equal(deviceId, File.ReadAllText(DeviceIdFile(dir)));
        Assert.Equal(deviceId, File.ReadAllText(copy));
        // One notice, and it says what happened.
        var notice = Assert.Single(again.Engine.damageNotices);
        Assert.Contains("plays the same account", notice);
        // Every copy that differed is kept.
        var kept = Directory.Exists(Path.Combine(dir, "damaged"))
            ? Directory.GetFiles(Path.Combine(dir, "damaged"), "device-id*").Select(File.ReadAllText).ToList() : [];
        // When both files were flipped alike, one kept file with that text is enough.
        if (fault.Contains("flipped", StringComparison.Ordinal))
            Assert.Contains(Flip(deviceId), kept);
        if (fault == "both copies garbage")
            Assert.Contains("garbage", kept);
        // The restart may add kept files but not reduce their number. For the deleted files this
        // is the only check on the folder, as there were no bytes to keep.
        Assert.True(kept.Count >= before.Count);
    }

    [Fact]
    public async Task Both_device_ids_and_the_player_file_lost_make_a_new_player_told_so_once()
    {
        var dir = _backend.NewDirectory("client");
        string userId;
        using (var first = new AccountRun(_backend.Host, dir))
        {
            await first.StepUntilAsync(() => first.Engine.IsLogin());
            userId = first.Engine.GetUser().id;
            // The local save has to be finished first, or the files removed below might not have
            // been written yet.
            await first.StepUntilAsync(() => !first.Engine._hasDataUpdateNotSaved);
        }
        File.WriteAllText(DeviceIdFile(dir), "garbage");
        File.WriteAllText(DeviceIdFile(dir) + ".copy", "garbage too");
        File.Delete(UserFile(dir));
        // The save store has a device id entry of its own. It goes too, so that neither it nor the
        // player file can lead back to the old account.
        File.Delete(Path.Combine(dir, "save", "entries", "k_^game^engine^user^device^id.entry"));

        using var again = new AccountRun(_backend.Host, dir);
        await again.StepUntilAsync(() => again.Engine.IsLogin());
        Assert.NotEqual(userId, again.Engine.GetUser().id);
        // Losing three sources at once must still give a single notice, not one for each file.
        Assert.Contains("new player", Assert.Single(again.Engine.damageNotices));
    }
}
