using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.SignIn;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Users;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Tests.Shell;

/// <summary>The sign-in dialog as the test answers it: an account name and its password, or Cancel.</summary>
public sealed class ScriptedSignIn : ISignInPrompt
{
    public string? Account { get; set; }

    public Task<SignInAnswer?> AskAsync(SignInProvider provider) =>
        Task.FromResult(Account is null ? null : new SignInAnswer(Account, "secret of " + Account));
}

/// <summary>
/// One game client logged in to a real backend, with the sign-in stand-in answering through a scripted dialog,
/// the panel manager from its shipped template and the sensitive-word filter of the shipped list.
/// </summary>
public sealed class AccountClient : IDisposable
{
    public const double Bound = 60;

    readonly BackendFixture _backend;

    public AccountClient(BackendFixture backend, string name, bool online = true, string? directory = null)
    {
        this._backend = backend;
        directory ??= backend.NewDirectory(name);
        Directory = directory;
        Run = new GameRun(backend, directory, online: online, beforeStart: runtime =>
        {
            Services = new ServicesClient(new ServicesOptions { BaseAddress = new Uri(backend.Host.BaseUrl + "/"), DataDirectory = directory });
            Services.SignIn.Prompt = SignIn;
            var platform = runtime.Services.TryGet<KestroPlatform>()!;
            KestroEngine.UsePlatform(runtime, new KestroPlatform { Http = platform.Http, Device = platform.Device, Store = platform.Store, Services = Services });
        });
        var words = Runtime.CreateObject("WordManager").AddComponent<WordManager>();
        words.words = WordManager.Split(File.ReadAllText(Path.Combine(TestKit.RepoPaths.Assets, "Resources", "Text", "SensitiveWords.txt")));
        UI = Runtime.Instantiate(Runtime.Resources.LoadTemplate("UI/UIManager")!).GetComponent<UIManager>()!;
        Run.Runner.Step();
    }

    public GameRun Run { get; }

    /// <summary>The client's data directory; a later client on it is the same device after a restart.</summary>
    public string Directory { get; }

    public ScriptedSignIn SignIn { get; } = new();

    public ServicesClient Services { get; private set; } = null!;

    public UIManager UI { get; }

    public Runtime Runtime => Run.Runtime;

    public GameManager Game => Run.Game;

    public KestroEngine Engine => Run.Engine;

    public Task ReadyAsync() => StepUntilAsync(() => Game.isLoad && Game.isLogin && Game.isApplicationDataLoaded);

    public Task StepUntilAsync(Func<bool> condition)
    {
        Runtime.MakeCurrent();
        return Run.StepUntilAsync(condition, Bound);
    }

    public Task StepUntilAsync(Func<Task<bool>> condition)
    {
        Runtime.MakeCurrent();
        return Run.StepUntilAsync(condition, Bound);
    }

    /// <summary>Real-time frames of 0.05 s, enough for a popup's opening.</summary>
    public void Frames(int count = 20) => Run.Runner.Step(count, 0.05f);

    /// <summary>A tap through the hit tester on a control of an open panel.</summary>
    public void Tap(Component control) => Run.Runner.Tap(control.GameObject);

    public void Tap(GameObject control) => Run.Runner.Tap(control);

    public T Open<T>(Action open, Func<UIManager, UIPanel?> slot) where T : UIPanel
    {
        Runtime.MakeCurrent();
        open();
        Frames();
        return (T)slot(UI)!;
    }

    public Task<BattleKit.Backend.Api.Wire.User?> ServerUser(string id) =>
        _backend.Host.Services.GetRequiredService<AccountStore>().GetUserAsync(id, includeRows: true);

    /// <summary>The player record the backend holds for that user, or null.</summary>
    public async Task<PlayerData?> ServerPlayer(string id)
    {
        Runtime.MakeCurrent();
        var name = User.TypedRowName<PlayerData>();
        return (await ServerUser(id))?.user_datas.FirstOrDefault(r => r.attr_name == name) is { } row
            ? BaseModel.CreateFromJSON<PlayerData>(row.attr_value)
            : null;
    }

    /// <summary>The player row the engine holds now, as text.</summary>
    public string? LocalRow()
    {
        Runtime.MakeCurrent();
        return Engine.GetUser().GetUserDataElement(User.TypedRowName<PlayerData>())?.attr_value;
    }

    /// <summary>Steps until the backend holds the player row the engine holds now.</summary>
    public Task PushedAsync()
    {
        var local = LocalRow();
        var id = Engine.GetUser().id;
        var name = User.TypedRowName<PlayerData>();
        return StepUntilAsync(async () => (await ServerUser(id))?.user_datas
            .Any(r => r.attr_name == name && r.attr_value == local) == true);
    }

    /// <summary>The text of the open message popup of the panel manager, or null.</summary>
    public string? MessageText => UI.messagePopup.OrNull()?.description?.Text;

    /// <summary>The text of the open one-button popup of the application services, or null.</summary>
    public string? NotificationText => Run.NotificationText;

    public void Dispose()
    {
        Run.Dispose();
        Services?.Dispose();
    }
}
