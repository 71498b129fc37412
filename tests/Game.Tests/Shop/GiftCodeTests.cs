/*
 * Runs gift codes through a real client's activation-code popup and checks the dialog, the
 * diamonds and the submit button afterwards. xUnit makes a new instance for each test, so
 * InitializeAsync gives each its own backend with both codes unused. Start seeds the player with
 * 10 diamonds, and SubmitAsync takes a code from the popup to the notification. The last two tests
 * go round SubmitAsync: one because no notification comes, the other because it calls the panel's
 * handlers directly.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shop;

/// <summary>
/// Gift codes against the real backend, its codes from an operator file: a code granting the welcome product and a
/// diamond pack, the same code again (100, dialog 199), an unknown code (102, dialog 201) and one with no uses left
/// (101, dialog 200).
/// </summary>
public sealed class GiftCodeTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    /// <summary>
    /// ONLYONCE has a single use, so one client can spend it before a second one tries. The blank
    /// "expires" values keep both tests independent of the calendar day.
    /// </summary>
    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync(dir => File.WriteAllText(Path.Combine(dir, "giftcodes.json"), """
        [
          { "code": "WELCOMEPACK", "maxUses": 100, "items": ["com.quelmorant.veldrunthorns.newplayer", "com.battlekit.diamonds600"], "expires": "" },
          { "code": "ONLYONCE", "maxUses": 1, "items": ["com.battlekit.diamonds100"], "expires": "" }
        ]
        """));

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    static Action<PlayerData> Start => p =>
    {
        p.diamond = 10;
        // Keeps a larger loaded value and lifts 0 to 1.
        p.collectedDiamond = Math.Max(p.collectedDiamond, 1);
    };

    /// <summary>Opens the popup (or keeps the open one), types the code and submits it; steps until the backend answered.</summary>
    static async Task<ActivationCodePanel> SubmitAsync(ShopClient client, string code)
    {
        client.Runtime.MakeCurrent();
        // A notification left from an earlier code would end the wait below at once, and the
        // caller would then compare the old dialog.
        client.DismissNotification();
        if (!UIManager.instance!.activationCodePanel.IsAlive())
        {
            UIManager.instance.OnActivationCodePanel();
            client.Run.Runner.Step(2, 0.05f);
        }
        var panel = (ActivationCodePanel)UIManager.instance.activationCodePanel!;
        panel.input!.Text = code;
        panel.submit!.OnClick.Invoke();
        // Checked before any step: the button goes off within the click itself, not when the
        // answer arrives.
        Assert.False(panel.submit.Interactable);
        await client.Run.StepUntilAsync(() => client.Notification is not null, 60);
        return panel;
    }

    [Fact]
    public async Task A_code_grants_the_welcome_diamonds_and_its_pack_once_then_refuses_a_second_use_and_an_unknown_code()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("gift"), Start);
        await client.ReadyAsync();
        var game = client.Game;

        await SubmitAsync(client, "WELCOMEPACK");
        // The 10 from Start, the configured welcome diamonds and the 600 of the pack. Waiting for
        // the full sum covers parts that are credited at different moments.
        await client.Run.StepUntilAsync(() => game.GetDiamond() == 10 + game.dataConfiguration.giftCodeDiamond + 600, 60);
        Assert.Equal(game.GetDialog(198), client.Notification);
        await client.Run.StepUntilAsync(() => !UIManager.instance!.activationCodePanel.IsAlive(), 60);

        // The accepted code closed the popup, so the first refused code opens a new one. That one
        // stays open after the refusal, and the second refused code is typed into it.
        foreach (var (code, dialog) in new[] { ("WELCOMEPACK", 199), ("NOSUCHCODE", 201) })
        {
            var panel = await SubmitAsync(client, code);
            Assert.Equal(game.GetDialog(dialog), client.Notification);
            Assert.True(panel.submit!.Interactable);
            Assert.True(panel.IsAlive());
        }
        // The same total as before the two refusals, so neither of them credited anything.
        Assert.Equal(10 + game.dataConfiguration.giftCodeDiamond + 600, game.GetDiamond());
    }

    [Fact]
    public async Task A_code_with_no_uses_left_shows_200_and_grants_nothing()
    {
        var first = new ShopClient(_backend, _backend.NewDirectory("gift-first"), Start);
        using (first)
        {
            await first.ReadyAsync();
            await SubmitAsync(first, "ONLYONCE");
            // 10 from Start plus 100 from the pack. The first client is disposed only once the use
            // is spent and credited.
            await first.Run.StepUntilAsync(() => first.Game.GetDiamond() == 110, 60);
        }

        using var second = new ShopClient(_backend, _backend.NewDirectory("gift-second"), Start);
        await second.ReadyAsync();
        var panel = await SubmitAsync(second, "ONLYONCE");
        Assert.Equal(second.Game.GetDialog(200), second.Notification);
        Assert.True(panel.submit!.Interactable);
        // Steps on after the refusal, so that a late grant would still show in the count.
        await second.Run.Runner.StepForAsync(8, 0.25f);
        Assert.Equal(10, second.Game.GetDiamond());
    }

    /// <summary>Whether a gift-code exchange still waits for its answer (its routine has not ended).</summary>
    static bool CodeExchangeWaiting(Runtime runtime)
    {
        // Reads private fields by name: if _all or _body is renamed, GetField returns null and
        // this helper throws.
        const System.Reflection.BindingFlags Hidden = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var all = (List<Routine>)typeof(RoutineScheduler).GetField("_all", Hidden)!.GetValue(runtime.Routines)!;
        var body = typeof(Routine).GetField("_body", Hidden)!;
        // A routine is recognised by the response type among the type arguments of its body's
        // class, so routines with a body that is not generic are passed over.
        return all.Any(r => !r.IsDone && body.GetValue(r)!.GetType() is { IsGenericType: true } type
            && type.GetGenericArguments().Contains(typeof(KestroApi.Models.Response.ValidateActivationCodeResponse)));
    }

    [Fact]
    public async Task A_code_sent_to_a_server_that_never_answers_times_out_with_the_button_left_off()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("gift-silent"), Start);
        await client.ReadyAsync();
        using var silent = new LoopbackTestServer { Silent = true };
        // Switched only after ReadyAsync, because logging in and loading the player need the real
        // backend.
        client.Run.Engine.ApiUrl = silent.BaseUrl;
        client.Run.Engine.TimeOut = 1;
        UIManager.instance!.OnActivationCodePanel();
        client.Run.Runner.Step(2, 0.05f);
        var panel = (ActivationCodePanel)UIManager.instance.activationCodePanel!;
        panel.input!.Text = "WELCOMEPACK";
        panel.submit!.OnClick.Invoke();
        // Shows that the exchange has begun. Without it, the later wait for its end could pass
        // with nothing ever started.
        Assert.True(CodeExchangeWaiting(client.Runtime));

        // The request reaches the listener, which never answers; the exchange ends only by the client's time-out.
        await client.Run.StepUntilAsync(() => silent.Hits("/" + _backend.Host.Settings.ApplicationKey + "/" + KestroApi.ApiSettings.API_VALIDATE_ACTIVATION_CODE) == 1, 60);
        await client.Run.StepUntilAsync(() => !CodeExchangeWaiting(client.Runtime), 120);
        // Gives a popup or a credit that follows the time-out a few steps to appear before the
        // checks.
        client.Run.Runner.Step(4, 0.25f);
        Assert.False(panel.submit.Interactable);
        Assert.True(panel.IsAlive());
        Assert.Null(client.Notification);
        Assert.Equal(10, client.Game.GetDiamond());
    }

    [Fact]
    public async Task Another_refusal_only_gives_the_button_back_and_a_time_out_keeps_it_off()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("gift-other"), Start);
        await client.ReadyAsync();
        UIManager.instance!.OnActivationCodePanel();
        client.Run.Runner.Step(2, 0.05f);
        var panel = (ActivationCodePanel)UIManager.instance.activationCodePanel!;

        // Switched off by hand, as a submit would do, so that the refusal must be what turns it on
        // again.
        panel.submit!.Interactable = false;
        // 500 is none of the refusal codes 100, 101 and 102, which have dialogs of their own.
        panel.OnCodeRefused(500);
        client.Run.Runner.Step(2, 0.05f);
        Assert.True(panel.submit.Interactable);
        Assert.Null(client.Notification);

        // The refusal left the button on. Starting from off shows that OnTimeout does not switch
        // it back.
        panel.submit.Interactable = false;
        panel.OnTimeout();
        client.Run.Runner.Step(2, 0.05f);
        Assert.False(panel.submit.Interactable);
        Assert.Null(client.Notification);

        // An empty code is not sent.
        panel.submit.Interactable = true;
        // Blanks count as empty. A code that is sent turns the button off at once, so a button
        // still on after OnSubmit means that no exchange was started.
        panel.input!.Text = "   ";
        panel.OnSubmit();
        Assert.True(panel.submit.Interactable);
    }
}
