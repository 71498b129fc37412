/*
 * Follows mail, push events and pictures between the engine, its local store and the server. Tests
 * that need a session step the run until the engine is logged in, while those that only touch
 * local state switch loginAtStart off. Mail is read through the static
 * MessageHelper.GetInstance(), so it is used while the run that loaded it is alive. The picture
 * tests pass a RecordingHandler to the run and compare its request counts to tell a cached picture
 * from a fetched one.
 */
using BattleKit.Platform.Imaging;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Mail, push tokens and messages, the avatar upload and the picture cache, against the real backend.</summary>
public sealed class MailPushTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Builds a 4 by 4 picture in which each fourth byte is 255 and the others hold the shade, so
    /// Picture(90) starts 90, 90, 90, 255. The same shade gives the same bytes, which lets a test
    /// compare a loaded picture with a second call.
    /// </summary>
    static PixelBuffer Picture(byte shade)
    {
        var image = new PixelBuffer(4, 4);
        for (var i = 0; i < image.Pixels.Length; i++)
        {
            image.Pixels[i] = i % 4 == 3 ? (byte)255 : shade;
        }
        return image;
    }

    [Fact]
    public async Task Mail_sent_to_a_player_arrives_with_the_next_login_and_a_known_message_keeps_its_local_status()
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var me = run.Engine.GetUser().id;
        // The player writes to its own id, so one run is both sender and receiver.
        run.Engine.SendMessage(me, MessageType.PrivateMessage, "Reward", "{\"coins\":5}", ContentType.Message, "", "{\"kind\":1}");

        List<Message>? fetched = null;
        // The callback fills the list during some later step, and an early answer may be empty.
        // The request is therefore repeated on each poll until a list with at least one message
        // has come.
        await run.StepUntilAsync(() =>
        {
            if (fetched is not { Count: > 0 })
            {
                run.Engine.GetUserMessagesFromKestro(list => fetched = list, null, null);
            }
            return fetched is { Count: > 0 };
        });
        Assert.Equal("Reward", fetched![0].title);
        Assert.Equal("{\"kind\":1}", fetched[0].other_details);

        // Emptied so that the wait below can only be ended by mail that the new login brings.
        run.Engine.newMail.Clear();
        run.Engine.LoginWithDeviceID();
        await run.StepUntilAsync(() => run.Engine.newMail.Count > 0);
        var stored = MessageHelper.GetInstance().GetUserMessages();
        Assert.Contains(stored, m => m.title == "Reward");

        // The player read it; a login that repeats it adds nothing and tells the server the local status.
        var local = stored.First(m => m.title == "Reward");
        // The status is set on the object from the list, and AddNewMessages then finds it, so
        // GetUserMessages hands out the cached messages themselves and not copies.
        local.status = MessageStatus.Read;
        var told = new List<(string, MessageStatus)>();
        // Same id as the cached message but with status New, as a server that has not heard of the
        // reading would send it.
        var again = new Message { id = local.id, title = "Reward", status = MessageStatus.New };
        MessageHelper.GetInstance().AddNewMessages([again], (id, status) => told.Add((id, status)));
        Assert.Equal([(local.id, MessageStatus.Read)], told);
        // The incoming object is brought into line too: its New has become the local Read.
        Assert.Equal(MessageStatus.Read, again.status);
        Assert.Single(MessageHelper.GetInstance().GetUserMessages(), m => m.id == local.id);
    }

    [Fact]
    public void The_mail_cache_survives_a_restart_and_an_unreadable_one_starts_empty()
    {
        // The three runs share this directory, so each loads what the one before left there. Each
        // must be disposed before the next is created.
        var dir = _backend.NewDirectory("client");
        using (var run = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false))
        {
            MessageHelper.GetInstance().AddNewMessages([new Message { id = "m1", status = MessageStatus.Delivered }], null);
        }
        using (var run = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false))
        {
            Assert.Equal(MessageStatus.Delivered, MessageHelper.GetInstance().GetUserMessages().Single().status);
            // Overwrites the stored mail with text that is not JSON. The next run has to start
            // with no mail instead of failing.
            run.Store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, "{{ broken");
        }
        using var last = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false);
        Assert.Empty(MessageHelper.GetInstance().GetUserMessages());
    }

    [Fact]
    public async Task Push_tokens_and_messages_from_the_service_thread_reach_the_game_on_the_main_thread()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false);
        // The engine subscribes through the delegates it is given, so these two local events play
        // the messaging service and can be raised at will.
        EventHandler<string>? tokenEvent = null;
        EventHandler<KestroPushMessage>? messageEvent = null;
        run.Engine.SetupFirebaseMessaging(h => tokenEvent += h, h => messageEvent += h);
        // The second setup is deliberate: if it subscribed again, one message would arrive twice
        // and the single push expected below would fail.
        run.Engine.SetupFirebaseMessaging(h => tokenEvent += h, h => messageEvent += h);

        // Raises both events from a pool thread, as a service with its own thread would.
        await Task.Run(() =>
        {
            tokenEvent!(this, "token-1");
            messageEvent!(this, new KestroPushMessage { Title = "ClanWar", Body = "Attack!" });
        });
        // Nothing ran on the service's thread.
        Assert.Empty(run.Engine.pushes);
        Assert.NotEqual("token-1", run.Engine.GetUser().notification_token);

        // Stepping the run is what delivers the waiting token and message to the game.
        await run.StepUntilAsync(() => run.Engine.pushes.Count > 0 && run.Engine.GetUser().notification_token == "token-1");
        Assert.Single(run.Engine.pushes);
        // A changed token marks the profile as still to be sent to the server.
        Assert.True(run.Engine._hasProfileUpdateNotSent);

        // The same token again changes nothing.
        run.Engine._hasProfileUpdateNotSent = false;
        // The flag was lowered just before, so a true value afterwards could only come from this
        // repeated token.
        run.Engine.OnTokenReceived(this, "token-1");
        Assert.False(run.Engine._hasProfileUpdateNotSent);
    }

    [Fact]
    public async Task An_uploaded_avatar_becomes_the_profile_picture_and_loads_from_the_cache_without_a_download()
    {
        var recorder = new RecordingHandler();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), handler: recorder);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        string? url = null;
        run.Engine.UploadAvatar(Picture(90), u => url = u);
        await run.StepUntilAsync(() => url != null);
        Assert.Equal(url, run.Engine.GetUser().avatar);
        Assert.True(run.Engine._hasProfileUpdateNotSent);
        // The upload itself puts the picture in the cache under the name of its new address, which
        // is why the load below needs no request.
        Assert.True(run.Store.HasImage(KestroEngine.ImageCacheName(url!)));

        // Taken after the upload, so an unchanged count means that LoadAvatar sent nothing.
        var sent = recorder.Sent.Count;
        PixelBuffer? loaded = null;
        run.Engine.LoadAvatar(p => loaded = p);
        await run.StepUntilAsync(() => loaded != null);
        Assert.Equal(sent, recorder.Sent.Count);
        Assert.Equal(Picture(90).Pixels, loaded!.Pixels);
    }

    [Fact]
    public async Task Pictures_are_cached_by_the_hash_of_the_whole_address_and_a_failed_download_is_neither_cached_nor_shown()
    {
        var recorder = new RecordingHandler();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), handler: recorder);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        string? url = null;
        run.Engine.UploadAvatar(Picture(20), u => url = u);
        await run.StepUntilAsync(() => url != null);

        // Same last segment, another address: its own cache entry, so it is fetched (and here it fails).
        var sameName = _backend.Host.BaseUrl + "/files/elsewhere/" + url!.Split('/')[^1];
        Assert.NotEqual(KestroEngine.ImageCacheName(url), KestroEngine.ImageCacheName(sameName));
        var calls = 0;
        run.Engine.LoadImage(sameName, _ => calls++);
        var before = recorder.Received.Count;
        await run.StepUntilAsync(() => recorder.Received.Count > before);
        // One more tick after the answer gives a callback the chance to run before the counter is
        // checked.
        await run.StepTicksAsync(1);
        Assert.Equal(0, calls);
        Assert.False(run.Store.HasImage(KestroEngine.ImageCacheName(sameName)));

        // Addresses that are not http(s), and the empty one, are never fetched.
        run.Engine.LoadImage("file:///etc/passwd", _ => calls++);
        run.Engine.LoadImage("", _ => calls++);
        await run.StepTicksAsync(1);
        Assert.Equal(0, calls);
        // The name is the prefix and 64 lowercase hex digits whatever the input, so slashes and
        // dots from an address do not get into it.
        Assert.Matches("^ImageCache_[0-9a-f]{64}$", KestroEngine.ImageCacheName("../../x"));
    }

    [Fact]
    public void A_failed_avatar_upload_leaves_the_avatar_and_calls_nothing()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false);
        var user = run.Engine.GetUser();
        // A recognisable old value, so that an avatar left alone can be told from one that was
        // cleared.
        user.avatar = "http://pictures/old.png";
        var called = false;
        // An empty address stands for a failed upload. The method must then leave the user, the
        // callback and the unsent flag untouched.
        run.Engine.UpdateUserAvatar(Picture(1), "", _ => called = true);
        Assert.Equal("http://pictures/old.png", run.Engine.GetUser().avatar);
        Assert.False(called);
        Assert.False(run.Engine._hasProfileUpdateNotSent);
    }
}
