using BattleKit.Backend.Users;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Users;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>A backend on loopback and one new player logged in to it, shared by the cases of a test class.</summary>
public sealed class LoggedInGame : IAsyncLifetime
{
    public BackendFixture Backend { get; private set; } = null!;

    public GameRun Run { get; private set; } = null!;

    /// <summary>The client's game-state manager; reaching it makes the client's runtime current for the test.</summary>
    public GameManager Game
    {
        get
        {
            // The fixture was made in its own async flow; the test that reaches it works in that runtime.
            Run.Runtime.MakeCurrent();
            return Run.Game;
        }
    }

    public async Task InitializeAsync()
    {
        Backend = await BackendFixture.StartAsync();
        Run = new GameRun(Backend, Backend.NewDirectory("client"));
        await Run.ReadyAsync();
    }

    public async Task DisposeAsync()
    {
        Run.Dispose();
        await Backend.DisposeAsync();
    }

    /// <summary>Makes the client's runtime current for the calling test (each test runs in its own async flow).</summary>
    public LoggedInGame Current()
    {
        Run.Runtime.MakeCurrent();
        return this;
    }

    /// <summary>A new player's record again (the rules' starting point), its saves counted from here.</summary>
    public PlayerData Fresh(Action<PlayerData>? change = null)
    {
        // Each case runs in its own async flow: the client's runtime is made current for it.
        Run.Runtime.MakeCurrent();
        Game.LoadNewUser();
        Game.ConvertPlayer();
        change?.Invoke(Game.myPlayer);
        return Game.myPlayer;
    }

    /// <summary>The player row the engine holds now, as text.</summary>
    public string? LocalRow() => Run.Engine.GetUser().GetUserDataElement(User.TypedRowName<PlayerData>())?.attr_value;

    public async Task<Dictionary<string, string>> ServerRows()
    {
        var user = await Backend.Host.Services.GetRequiredService<AccountStore>().GetUserAsync(Run.Engine.GetUser().id, includeRows: true);
        return user?.user_datas.ToDictionary(r => r.attr_name, r => r.attr_value) ?? [];
    }

    /// <summary>Steps until the backend holds the player row the engine holds now.</summary>
    public async Task<PlayerData> PushedAsync()
    {
        // The record as it is now: its local row may still be an older save for a frame or two.
        var version = Game.myPlayer.saveVersion;
        var key = User.TypedRowName<PlayerData>();
        var local = "";
        await Run.StepUntilAsync(async () =>
        {
            local = LocalRow() ?? "";
            return BaseModel.CreateFromJSON<PlayerData>(local) is { } saved && saved.saveVersion >= version
                && (await ServerRows()).TryGetValue(key, out var row) && row == local;
        });
        return BaseModel.CreateFromJSON<PlayerData>(local)!;
    }
}
