namespace BattleKit.Platform.Services.Dialogs;

/// <summary>Puts the stand-in dialogs of the sign-in, store and ad services on a runtime's screen.</summary>
public static class StandInDialogs
{
    /// <summary>Sets the client's sign-in prompt, purchase prompt and ad presenter to dialogs drawn by <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, ServicesClient services)
    {
        services.SignIn.Prompt = new SignInDialog(runtime);
        services.Store.Prompt = new PurchaseDialog(runtime);
        services.Ads.Presenter = new AdOverlay(runtime);
    }
}
