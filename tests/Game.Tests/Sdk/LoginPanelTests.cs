using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>The loading panel the application services show around a login goes when the device login fails.</summary>
public sealed class LoginPanelTests
{
    sealed class PanelProbe : ILoadingPanel
    {
        public int hidden;

        public void OffLoading() => hidden++;
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("timed out")]
    public async Task A_device_login_that_fails_hides_the_loading_panel(string how)
    {
        await using var backend = await BackendFixture.StartAsync();
        var panel = new PanelProbe();
        using var run = new AccountRun(backend.Host, backend.NewDirectory("panel"), e =>
        {
            e.Runtime.Services.Register<ILoadingPanel>(panel);
            if (how == "refused")
            {
                // The backend answers an unknown application with a refusal.
                e.ApplicationKey = "unknownapp";
            }
        }, online: how != "timed out");
        await run.StepUntilAsync(() => panel.hidden > 0);
        Assert.False(run.Engine.IsLogin());
        Assert.DoesNotContain(nameof(AccountEngine.OnLoginCompleteCallback), run.Engine.hooks);
    }
}
