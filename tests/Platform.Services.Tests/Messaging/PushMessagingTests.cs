/*
 * Follows push messages from the backend's PushService, or from a mail sent through the game, to a
 * client's MessageReceived event. Each test attaches its handlers first, then calls StartAsync,
 * and only then waits for events, which arrive outside the test's own flow and are handed over
 * through completion sources. Two clients that share an installation name stand for one device
 * before and after the game was closed.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Messaging;
using BattleKit.Platform.Services.Messaging;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Messaging;

/// <summary>Push tokens and messages over the event stream, including messages sent while the game was closed.</summary>
public sealed class PushMessagingTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task A_running_client_gets_its_token_and_each_message_once_with_data_pairs_in_order()
    {
        var player = await _server.PlayerAsync();
        // RunContinuationsAsynchronously keeps the rest of the test from running inside the event
        // handler that completes the source.
        var token = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var received = new List<PushMessage>();
        var got = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before StartAsync, so a token reported during the start is not missed.
        player.Client.Messaging.TokenReceived += (_, t) => token.TrySetResult(t);
        player.Client.Messaging.MessageReceived += (_, m) =>
        {
            // Handler calls may overlap, so adding and counting happen under one lock. The second
            // message releases the test, which reads the list only after that.
            lock (received)
            {
                received.Add(m);
                if (received.Count == 2)
                {
                    got.TrySetResult(true);
                }
            }
        };
        await player.Client.Messaging.StartAsync();
        Assert.False(string.IsNullOrEmpty(await Eventually.Within(token, 60, "the token")));

        var push = _server.Get<PushService>();
        await push.SendToUserAsync(player.Uid, "Trade", "Your card was sold");
        await push.SendToUserAsync(player.Uid, "Mail", "New mail", [KeyValuePair.Create("ContentType", "3"), KeyValuePair.Create("ClickAndroidURL", "https://example.test/")]);
        await Eventually.Within(got, 60, "two messages");

        Assert.Equal("Trade", received[0].Notification.Title);
        // Comparing the keys as a sequence checks their order too: the pairs must arrive as they
        // were sent.
        Assert.Equal(["ContentType", "ClickAndroidURL"], received[1].Data.Select(d => d.Key));
        Assert.Equal("3", received[1].Data[0].Value);
    }

    [Fact]
    public async Task A_message_sent_while_the_game_was_closed_arrives_at_the_next_start_and_only_then()
    {
        var player = await _server.PlayerAsync();
        var installation = "device-" + player.Uid;
        // Starting once makes this installation known to the backend; leaving the block disposes
        // the client, so none is running when the message is sent.
        using (var first = _server.Client(() => player.Token, installation: installation))
        {
            await first.Messaging.StartAsync();
        }

        var push = _server.Get<PushService>();
        Assert.Equal(1, await push.SendToUserAsync(player.Uid, "JoinClanApprove", "Welcome to the clan"));

        // The same installation name is what links this client to the message queued for the first
        // one.
        using var second = _server.Client(() => player.Token, installation: installation);
        var got = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        second.Messaging.MessageReceived += (_, m) => got.TrySetResult(m);
        await second.Messaging.StartAsync();
        Assert.Equal("Welcome to the clan", (await Eventually.Within(got, 60, "the queued message")).Notification.Body);

        // Acknowledged: a third start gets nothing again.
        var token = second.Messaging.Token!;
        // The event can fire before the backend has handled the acknowledgement, so the queue is
        // polled until it is empty.
        await Eventually.Until(async () => await push.QueuedCountAsync(token) == 0, "the acknowledgement");
    }

    [Fact]
    public async Task Mail_sent_through_the_game_reaches_the_receiver_as_a_push_that_cannot_pose_as_a_routed_title()
    {
        var alice = await GameLogin.DeviceAsync(_server);
        var bob = await GameLogin.DeviceAsync(_server);
        var bobToken = GameLogin.Token(bob);
        using var bobClient = _server.Client(() => bobToken);
        var got = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        bobClient.Messaging.MessageReceived += (_, m) => got.TrySetResult(m);
        await bobClient.Messaging.StartAsync();

        // The player picks "Trade" as the mail's title, which is also a push title in the first
        // test. The push must carry the fixed title "Mail" and move the player's words into the
        // body.
        var sent = await GameLogin.CallAsync(_server, "SendMessage", GameLogin.Token(alice), GameLogin.UserId(alice), new JsonObject
        {
            ["ReceiverIds"] = GameLogin.UserId(bob),
            ["MessageType"] = 1,
            ["ContentType"] = 3,
            ["Title"] = "Trade",
            ["Message"] = "a card for you",
        });
        Assert.Equal(0, GameLogin.Status(sent));

        var push = await Eventually.Within(got, 60, "the mail push");
        Assert.Equal("Mail", push.Notification.Title);
        Assert.Equal("Trade", push.Notification.Body);
        // The number 3 arrives as the text "3", and it is the only pair: MessageType is not passed
        // on.
        Assert.Equal([KeyValuePair.Create("ContentType", "3")], push.Data);
    }
}
