/*
 * Checks that two backend hosts on one PostgreSQL database serve their clients as one: a mail or
 * clan chat line written through the first host is read through the second. The class fixture
 * writes a settings file per host, starts both hosts and is shared by the two tests, so rows
 * written by one test are still in the database for the other. Each test logs a client into each
 * host, writes with one and steps the other until the data arrives. Clients go after each test,
 * the hosts and directories with the fixture.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Hosting;
using BattleKit.TestKit;
using Kestro.Models.Users;
using KestroSDK.FBLib.Realtime.Facade;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>
/// Two backend instances, each with a data directory of its own, on one PostgreSQL database (a throwaway cluster
/// this test process starts itself; no cluster means a failure, not a skip).
/// </summary>
public sealed class TwoBackendInstances : IAsyncLifetime
{
    /// <summary>
    /// Holds the path of each directory handed out, the clients' included, so that DisposeAsync can
    /// delete them.
    /// </summary>
    readonly List<string> _directories = [];

    public BackendHost One { get; private set; } = null!;

    public BackendHost Two { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Built once, outside the loop, so both hosts get the same connection string; the GUID
        // keeps the name from meeting another fixture's.
        var database = PostgresCluster.Shared.ConnectionString("bk_" + Guid.NewGuid().ToString("N"));
        var hosts = new List<BackendHost>();
        foreach (var name in new[] { "one", "two" })
        {
            var dir = NewDirectory("backend-" + name);
            Directory.CreateDirectory(dir);
            // The host is started with nothing but its directory, so the connection string has to
            // be in the settings file before the start.
            File.WriteAllText(Path.Combine(dir, BackendHost.SettingsFileName),
                new JsonObject { ["Backend"] = new JsonObject { ["Database"] = database } }.ToJsonString());
            // One after the other: the first start makes the schema.
            hosts.Add(await BackendHost.StartTestHostAsync(dir));
        }
        (One, Two) = (hosts[0], hosts[1]);
    }

    /// <summary>
    /// Only reserves a unique path and records it for deletion; the caller creates the directory.
    /// </summary>
    public string NewDirectory(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestro-" + what + "-" + Guid.NewGuid().ToString("N"));
        _directories.Add(dir);
        return dir;
    }

    public async Task DisposeAsync()
    {
        // One and Two are assigned together after the second start, so both are still null if
        // either start threw.
        if (Two is not null)
        {
            await Two.DisposeAsync();
        }
        if (One is not null)
        {
            await One.DisposeAsync();
        }
        foreach (var dir in _directories)
        {
            try
            {
                // DirectoryNotFoundException is an IOException, so a path that was reserved but
                // never created is passed over too.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Two game clients, each on another backend instance of one shared database.</summary>
public sealed class SharedDatabaseClientTests(TwoBackendInstances backends) : IClassFixture<TwoBackendInstances>, IDisposable
{
    readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }
    }

    async Task<ChatClient> LoggedInAsync(BackendHost host)
    {
        var client = new ChatClient(host, backends.NewDirectory("client"));
        // Registered before the login, so a client whose login fails is still disposed.
        _owned.Add(client);
        await ClanChatTests.LogInAsync(client, host);
        return client;
    }

    [Fact]
    public async Task Mail_sent_by_a_client_on_one_instance_reaches_a_client_on_the_other()
    {
        var a = await LoggedInAsync(backends.One);
        var b = await LoggedInAsync(backends.Two);
        var title = "across-" + Guid.NewGuid().ToString("N")[..8];
        a.Use().SendMessage(b.Id, MessageType.PrivateMessage, title, "{\"coins\":7}", ContentType.Message, "", "{\"kind\":2}");

        // B asks its own instance again after each answer until the mail is there.
        List<Message>? fetched = null;
        // The condition below runs over and over, so this flag allows one request at a time. It is
        // set before the call, and all three callbacks clear it, so a failed or timed-out fetch is
        // simply asked again.
        var asking = false;
        var e = b.Use();
        await b.Run.StepUntilAsync(() =>
        {
            if (fetched?.Any(m => m.title == title) == true)
            {
                return true;
            }
            if (!asking)
            {
                asking = true;
                e.GetUserMessagesFromKestro(list => (fetched, asking) = (list, false), () => asking = false, () => asking = false);
            }
            return false;
        });
        // Single also fails if the mail was delivered twice.
        var mail = fetched!.Single(m => m.title == title);
        Assert.Equal((a.Id, "{\"coins\":7}", "{\"kind\":2}"), (mail.sender_id, mail.message, mail.other_details));
    }

    [Fact]
    public async Task A_clan_chat_line_written_by_a_client_on_one_instance_reaches_the_listener_of_a_client_on_the_other()
    {
        var a = await LoggedInAsync(backends.One);
        var b = await LoggedInAsync(backends.Two);
        var clan = await ClanChatTests.ClanOfAsync(a, b);
        var groupA = (await ClanChatTests.GroupAsync(a, clan))!;
        var groupB = await ClanChatTests.GroupAsync(b, clan);
        Assert.NotNull(groupB);

        // B listens on instance two; its first report (the group's announcement) has come in before A writes.
        var heard = 0;
        b.Use().AddNewMessageHandler(() => heard++);
        await b.Run.StepUntilAsync(() => ChatFacade.For(b.Run.Runner.Runtime).IsHearingNewLines);

        await ClanChatTests.SendAsync(a, groupA, "hello from instance one");
        await b.Run.StepUntilAsync(() => heard > 0);
        // The count is not reset after the first report, so exactly 1 also requires that the
        // report did not call the handler.
        Assert.Equal(1, heard);
        var atB = await ClanChatTests.ReadAsync(b, groupB);
        Assert.Equal(("hello from instance one", a.Id), (atB[^1].Message, atB[^1].UserID));
    }
}
