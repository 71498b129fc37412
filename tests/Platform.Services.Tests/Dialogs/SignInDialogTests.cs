/*
 * Drives the sign-in form with simulated taps, typing and frames, then checks what the waiting
 * caller receives. xUnit builds a new instance for each test case, so every case has its own
 * backend and its own screen: InitializeAsync starts the backend before the body, DisposeAsync
 * ends both after it. Most tests start SignInAsync without awaiting it, step the runner to move
 * the form along, and await the task only after the tap or key that answers it. The worker-thread
 * test leaves the client out and calls SignInDialog directly.
 */
using BattleKit.Platform.Services.Dialogs;
using BattleKit.Platform.Services.SignIn;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Dialogs;

/// <summary>The "sign in as" form on a headless screen, signing in against the real backend.</summary>
public sealed class SignInDialogTests : IAsyncLifetime
{
    private const string SignIn = "SignInDialog/Panel/SignIn";
    private const string Cancel = "SignInDialog/Panel/Cancel";
    private const string Account = "SignInDialog/Panel/Account";
    private const string Password = "SignInDialog/Panel/Password";

    private readonly ServicesFixture _server = new();
    private readonly DialogScreen _screen = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        _screen.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The token getter returns null because nobody is logged in yet. The dialogs go onto the same
    /// runtime the runner steps, so the form opens where the taps land.
    /// </summary>
    private ServicesClient Client()
    {
        var client = _server.Client(() => null);
        StandInDialogs.Install(_screen.Runtime, client);
        return client;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_name_typed_and_signed_in_gives_a_token_the_game_login_accepts(bool withEnter)
    {
        // Kept as a task, not awaited: the input that answers the form comes later in this method,
        // so awaiting here would hang.
        var pending = Client().SignIn.SignInAsync(SignInProvider.Facebook);
        _screen.Runner.StepSeconds(0.5f);
        Assert.Equal("Sign in with Facebook", _screen.Label("SignInDialog/Panel/Title").Text);

        // Signing in with no name does nothing.
        _screen.Runner.Tap(SignIn);
        _screen.Runner.Step();
        Assert.False(pending.IsCompleted);
        Assert.NotNull(_screen.Runtime.Find(SignIn));

        _screen.Runner.Tap(Account);
        _screen.Runner.TypeText("Ann Player");
        _screen.Runner.Step();
        // A name without a password is not sent either: the password field takes the focus.
        _screen.Runner.Tap(SignIn);
        _screen.Runner.Step();
        Assert.False(pending.IsCompleted);
        var password = _screen.Runner.Find(Password).GetComponent<BattleKit.Platform.UI.InputField>()!;
        Assert.True(password.IsFocused);
        // Typed without tapping the field first, relying on the focus the refused sign-in has just
        // moved there. Its eight characters give the eight stars below.
        _screen.Runner.TypeText("tulip-42");
        _screen.Runner.Step();
        // Shown as stars only.
        Assert.Equal("********", password.TextComponent!.Text);
        if (withEnter)
        {
            _screen.Runner.PressKey(Key.Enter);
        }
        else
        {
            _screen.Runner.Tap(SignIn);
        }
        var result = await Eventually.Within(pending, TimeSpan.FromSeconds(60), "the sign-in");

        Assert.Equal(SignInStatus.Success, result.Status);
        Assert.Matches("^[0-9]{15}$", result.Subject);
        // The token is proven by spending it: the game login has to answer with status 0.
        var login = await GameLogin.SocialAsync(_server, 1, result.Token);
        Assert.Equal(0, GameLogin.Status(login));

        _screen.Runner.StepSeconds(0.6f);
        Assert.Null(_screen.Runtime.Find("SignInDialog"));
    }

    [Fact]
    public async Task Cancel_gives_a_cancelled_result_and_a_long_name_stops_at_the_limit()
    {
        var pending = Client().SignIn.SignInAsync(SignInProvider.Google);
        _screen.Runner.StepSeconds(0.5f);
        Assert.Equal("Sign in with Google", _screen.Label("SignInDialog/Panel/Title").Text);
        _screen.Runner.Tap(Account);
        // Sixty characters must be more than SignInDialog.AccountLimit for this to test the
        // cut-off, so raise the count if the limit grows.
        _screen.Runner.TypeText(new string('x', 60));
        _screen.Runner.Step();
        Assert.Equal(SignInDialog.AccountLimit, _screen.Runner.Find(Account).GetComponent<BattleKit.Platform.UI.InputField>()!.Text.Length);

        _screen.Runner.Tap(Cancel);
        var result = await Eventually.Within(pending, TimeSpan.FromSeconds(60), "the cancel");
        Assert.Equal(SignInStatus.Cancelled, result.Status);
        Assert.Equal("", result.Token);
    }

    [Fact]
    public async Task A_dialog_asked_for_on_a_worker_thread_is_built_in_the_next_frame_and_a_torn_down_one_cancels()
    {
        var dialog = new SignInDialog(_screen.Runtime);
        Task<SignInAnswer?>? answer = null;
        // The lambda is a block returning nothing, so Task.Run ends once AskAsync has handed over
        // its task. As a bare expression, Task.Run would unwrap that task and wait for an answer
        // nobody gives.
        await Task.Run(() => { answer = dialog.AskAsync(SignInProvider.Apple); });
        Assert.Null(_screen.Runtime.Find("SignInDialog"));
        _screen.Runner.Step();
        var window = _screen.Runner.Find("SignInDialog");
        Assert.Equal("Sign in with Apple", _screen.Label("SignInDialog/Panel/Title").Text);

        // Nothing answered it: the caller hears a cancel rather than waiting for ever.
        _screen.Runtime.Destroy(window);
        _screen.Runner.Step();
        Assert.Null(await Eventually.Within(answer!, TimeSpan.FromSeconds(60), "the answer"));
    }

    [Fact]
    public async Task The_dialog_keeps_taps_off_the_game_under_it()
    {
        var pending = Client().SignIn.SignInAsync(SignInProvider.Facebook);
        _screen.Runner.StepSeconds(0.5f);
        _screen.TapUnder();
        Assert.Equal(0, _screen.UnderClicks);

        _screen.Runner.Tap(Cancel);
        await Eventually.Within(pending, TimeSpan.FromSeconds(60), "the cancel");
        _screen.Runner.StepSeconds(0.6f);
        // The same tap now counts, which shows that the earlier zero came from the open dialog and
        // not from a tap that missed.
        _screen.TapUnder();
        Assert.Equal(1, _screen.UnderClicks);
    }
}
