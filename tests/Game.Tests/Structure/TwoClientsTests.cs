using System.Text.Json.Nodes;
using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Tests.Sdk;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;
using KestroSDK.FBLib.Realtime.Facade;
using Xunit;

namespace BattleKit.Tests.Structure;

/// <summary>
/// Two game clients in one process against one backend, both alive and stepped frame by frame in turn: each has
/// its own engine, registry, queue and save store, sends only its own identity, hears the other through the
/// backend, and gets its worker-thread completions on its own queue.
/// </summary>
public sealed class TwoClientsTests : IAsyncLifetime
{
    BackendFixture _backend = null!;
    readonly List<ServicesClient> _services = [];

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var client in _services)
        {
            client.Dispose();
        }
        await _backend.DisposeAsync();
    }

    sealed record Client(string Name, AccountRun Run, RecordingHandler Sent)
    {
        public Runtime Runtime => Run.Runner.Runtime;

        public AccountEngine Engine => Run.Engine;

        /// <summary>Test code drives a client only while its runtime is current, as the game's main thread does.</summary>
        public Client Use()
        {
            Runtime.MakeCurrent();
            return this;
        }
    }

    Client Start(string name)
    {
        var sent = new RecordingHandler();
        var run = new AccountRun(_backend.Host, _backend.NewDirectory(name), handler: sent);
        var runtime = run.Runner.Runtime;
        // The realtime database of this client, acting under this client's session.
        var client = new ServicesClient(new ServicesOptions
        {
            BaseAddress = new Uri(_backend.Host.BaseUrl + "/"),
            SessionToken = () => RuntimeParameters.For(runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN),
            RequestTimeout = TimeSpan.FromSeconds(60),
        });
        _services.Add(client);
        AdaptorServices.Current = client;
        return new Client(name, run, sent);
    }

    /// <summary>One frame of each client in turn, until the condition holds (a minute of real time at most).</summary>
    static async Task StepBothUntil(Client a, Client b, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the condition did not hold in time");
            a.Run.Runner.Step(1, 0.25f);
            b.Run.Runner.Step(1, 0.25f);
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task Two_clients_share_nothing_send_only_their_own_identity_and_reach_each_other_through_the_backend()
    {
        var a = Start("a");
        var b = Start("b");
        await StepBothUntil(a, b, () => a.Engine.IsLogin() && b.Engine.IsLogin());

        // Nothing is shared: engines, registries, queues, stores, users.
        Assert.NotSame(a.Engine, b.Engine);
        Assert.NotSame(RuntimeParameters.For(a.Runtime), RuntimeParameters.For(b.Runtime));
        Assert.NotSame(KestroTaskQueueHelper.For(a.Runtime), KestroTaskQueueHelper.For(b.Runtime));
        Assert.NotEqual(a.Run.Store.Directory, b.Run.Store.Directory);
        var (idA, idB) = (a.Engine.GetUser().id, b.Engine.GetUser().id);
        Assert.NotEqual(idA, idB);
        Assert.Same(a.Engine, a.Use().Runtime.Services.Get<KestroEngine>());
        Assert.Same(a.Engine, KestroEngine.instance);
        Assert.Equal(idA, KestroEngine.CurrentUserId());
        Assert.Same(b.Engine, b.Use().Runtime.Services.Get<KestroEngine>());
        Assert.Same(b.Engine, KestroEngine.instance);
        Assert.Equal(idB, KestroEngine.CurrentUserId());

        // A mail from A reaches B while both run.
        a.Use().Engine.SendMessage(idB, MessageType.PrivateMessage, "Hello", "{\"from\":\"a\"}", ContentType.Message, "", "");
        List<Message>? inbox = null;
        await StepBothUntil(a, b, () =>
        {
            if (inbox is not { Count: > 0 })
            {
                b.Use().Engine.GetUserMessagesFromKestro(list => inbox = list, null, null);
            }
            return inbox is { Count: > 0 };
        });
        Assert.Equal("Hello", Assert.Single(inbox!).title);

        // A completion on a service worker thread reaches the queue of the client that started it, and runs in
        // that client's frame.
        var heard = new List<(string Client, Runtime? RanIn)>();
        a.Use();
        ScoreFacade.GetInstance().SetLeaderBoardScore(idA, "Dragon", 7, _ => heard.Add(("a", Runtime.Current)));
        b.Use();
        ScoreFacade.GetInstance().SetLeaderBoardScore(idB, "Dragon", 9, _ => heard.Add(("b", Runtime.Current)));
        await StepBothUntil(a, b, () => heard.Count == 2);
        Assert.Contains(("a", (Runtime?)a.Runtime), heard);
        Assert.Contains(("b", (Runtime?)b.Runtime), heard);

        // Every request each client sent carried its own device id and its own session, never the other's.
        AssertOwnIdentity(a, b);
        AssertOwnIdentity(b, a);
    }

    static void AssertOwnIdentity(Client self, Client other)
    {
        self.Use();
        var uuid = ApiUtils.EncodeXor(RuntimeParameters.For(self.Runtime).GetStringValule(ApiSettings.DEVICE_ID));
        var token = RuntimeParameters.For(self.Runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN);
        var otherToken = RuntimeParameters.For(other.Runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN);
        Assert.NotEqual(token, otherToken);
        List<JsonNode> bodies;
        lock (self.Sent.Sent)
        {
            bodies = [.. self.Sent.Sent.Where(s => s.Body.StartsWith('{')).Select(s => JsonNode.Parse(s.Body)!)];
        }
        Assert.NotEmpty(bodies);
        foreach (var body in bodies.Where(b => b["UUID"] is not null))
        {
            Assert.Equal(uuid, body["UUID"]!.GetValue<string>());
            Assert.Contains(body["Token"]?.GetValue<string>() ?? "", new[] { "", token });
        }
        Assert.Contains(bodies, body => body["Token"]?.GetValue<string>() == token);
    }
}
