using BattleKit.Platform.Services.SignIn;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.SignIn;

/// <summary>The "sign in as" stand-in: its tokens log the player in; forged, expired and cancelled ones do not.</summary>
public sealed class SignInStandInTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();
    /// <summary>
    /// The fixture draws a new installation id when none is passed, so a later client is tied to an
    /// earlier one by this directory, not by its id.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "bk-signin-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The backend and its clients go first, so nothing still works in the directory when it is
        // deleted. Directory.Delete throws on a missing path, hence the Exists check.
        await _server.DisposeAsync();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    private sealed class Dialog(string? answer) : ISignInPrompt
    {
        public int Asked { get; private set; }

        public Task<SignInAnswer?> AskAsync(SignInProvider provider)
        {
            Asked++;
            // A null answer plays a cancelled dialog. The password is built from the lower-cased
            // name, so "Ann Player" and "ann player" both give "secret of ann player" and differ
            // in the account's casing alone.
            return Task.FromResult(answer is null ? null : new SignInAnswer(answer, "secret of " + answer.ToLowerInvariant()));
        }
    }

    private ServicesClient Client(string? account) =>
        WithDialog(_server.Client(() => null, _dataDir), account);

    private static ServicesClient WithDialog(ServicesClient client, string? account)
    {
        client.SignIn.Prompt = new Dialog(account);
        return client;
    }

    [Fact]
    public async Task A_facebook_sign_in_logs_in_one_account_again_and_again()
    {
        var first = await Client("Ann Player").SignIn.SignInAsync(SignInProvider.Facebook);
        Assert.Equal(SignInStatus.Success, first.Status);
        Assert.Matches("^[0-9]{15}$", first.Subject);
        Assert.Equal("", first.Email);

        var login1 = await GameLogin.SocialAsync(_server, 1, first.Token);
        Assert.Equal(0, GameLogin.Status(login1));
        // The same name in other casing must lead to the same subject and, through a second login,
        // to the same game user.
        var again = await Client("ann player").SignIn.SignInAsync(SignInProvider.Facebook);
        Assert.Equal(first.Subject, again.Subject);
        Assert.Equal(GameLogin.UserId(login1), GameLogin.UserId(await GameLogin.SocialAsync(_server, 1, again.Token)));
    }

    [Fact]
    public async Task A_google_sign_in_gives_a_valid_email_and_a_silent_sign_in_later_without_asking()
    {
        var client = Client("bob");
        var result = await client.SignIn.SignInAsync(SignInProvider.Google);
        Assert.Equal("bob@example.test", result.Email);
        Assert.Equal(0, GameLogin.Status(await GameLogin.SocialAsync(_server, 2, result.Token)));

        // A later run on the same installation signs in again without the dialog.
        var later = WithDialog(_server.Client(() => null, _dataDir), null);
        var silent = await later.SignIn.SilentSignInAsync(SignInProvider.Google);
        Assert.Equal(SignInStatus.Success, silent.Status);
        Assert.Equal(result.Subject, silent.Subject);
        // The later client's dialog would answer null, and a count of zero proves the silent path
        // never fell back to it.
        Assert.Equal(0, ((Dialog)later.SignIn.Prompt!).Asked);

        await later.SignIn.SignOutAsync(SignInProvider.Google);
        Assert.Equal(SignInStatus.Failed, (await later.SignIn.SilentSignInAsync(SignInProvider.Google)).Status);
    }

    private sealed class Impostor(string account, string password) : ISignInPrompt
    {
        public Task<SignInAnswer?> AskAsync(SignInProvider provider) => Task.FromResult<SignInAnswer?>(new SignInAnswer(account, password));
    }

    [Fact]
    public async Task Someone_naming_another_player_s_account_with_a_wrong_password_gets_no_token_and_the_player_still_does()
    {
        var rightful = await Client("Dana").SignIn.SignInAsync(SignInProvider.Google);
        Assert.Equal(SignInStatus.Success, rightful.Status);

        // This client gets no data directory, so it cannot draw on anything Dana's client stored
        // there.
        var impostor = _server.Client(() => null);
        impostor.SignIn.Prompt = new Impostor("dana", "guessed-it");
        var refused = await impostor.SignIn.SignInAsync(SignInProvider.Google);
        Assert.Equal(SignInStatus.Failed, refused.Status);
        Assert.Equal("", refused.Token);

        // After the back-off the rightful password signs in as before; the answer never shows it.
        _server.Host.Clock.Offset = TimeSpan.FromSeconds(2);
        var again = await Client("Dana").SignIn.SignInAsync(SignInProvider.Google);
        // Reset before the asserts, so a failing one does not leave the clock shifted.
        _server.Host.Clock.Offset = TimeSpan.Zero;
        Assert.Equal(SignInStatus.Success, again.Status);
        Assert.Equal(rightful.Subject, again.Subject);
        Assert.DoesNotContain("secret", new SignInAnswer("dana", "secret of dana").ToString());
    }

    [Fact]
    public async Task Cancelling_the_dialog_gives_no_token()
    {
        var result = await Client(null).SignIn.SignInAsync(SignInProvider.Apple);
        Assert.Equal(SignInStatus.Cancelled, result.Status);
        Assert.Equal("", result.Token);
        // A blank name counts as a cancel, while a name with refused characters, below, counts as
        // a failure.
        var refused = await Client("   ").SignIn.SignInAsync(SignInProvider.Apple);
        Assert.Equal(SignInStatus.Cancelled, refused.Status);
        var bad = await Client("<script>").SignIn.SignInAsync(SignInProvider.Apple);
        Assert.Equal(SignInStatus.Failed, bad.Status);
    }

    /// <summary>
    /// The number picks the case in the switch; the text appears just in the failure message.
    /// </summary>
    public static TheoryData<string, int> Forgeries => new()
    {
        { "payload changed", 1 },
        { "signature cut", 2 },
        { "expired", 3 },
        { "a Google token used as Apple", 4 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_or_expired_sign_in_token_is_refused_at_login(string what, int kind)
    {
        // Both tokens come from the same account, so the last case differs from a good login by
        // provider alone.
        var google = await Client("carol").SignIn.SignInAsync(SignInProvider.Google);
        var apple = await Client("carol").SignIn.SignInAsync(SignInProvider.Apple);
        var method = 5;
        var token = apple.Token;
        switch (kind)
        {
            case 1:
                var dot = token.IndexOf('.');
                var body = token[..dot].ToCharArray();
                // Swaps the sixth payload character for one that is sure to differ: 'A' becomes
                // 'B', anything else becomes 'A'. The signature after the dot stays as issued.
                body[5] = body[5] == 'A' ? 'B' : 'A';
                token = new string(body) + token[dot..];
                break;
            case 2:
                // Keeps the payload, the dot and four signature characters: with the dot at index
                // 100, the slice ends before index 105.
                token = token[..(token.IndexOf('.') + 5)];
                break;
            case 3:
                // Moves the host one minute past the token lifetime; a setting of 10 gives an
                // offset of 11 minutes.
                _server.Host.Clock.Offset = TimeSpan.FromMinutes(_server.Get<BattleKit.Backend.Services.ServicesSettings>().SignInTokenMinutes + 1);
                break;
            default:
                token = google.Token;
                break;
        }
        var reply = await GameLogin.SocialAsync(_server, method, token);
        Assert.True(GameLogin.Status(reply) != 0, what + " was accepted");
        _server.Host.Clock.Offset = TimeSpan.Zero;
        // The untouched Apple token must still log in, which shows that the refusal came from the
        // change made above and not from the method or the account. In the expiry case this works
        // just because the clock is back at zero.
        Assert.Equal(0, GameLogin.Status(await GameLogin.SocialAsync(_server, method, apple.Token)));
    }
}
