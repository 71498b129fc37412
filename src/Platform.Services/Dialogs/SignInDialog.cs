using System.Numerics;
using BattleKit.Platform.Services.SignIn;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// The sign-in stand-in's "sign in as" form: the provider in the title, an account name, "Sign in" and "Cancel".
/// Paths: "SignInDialog/Panel/Account", ".../SignIn", ".../Cancel".
/// </summary>
public sealed class SignInDialog(Runtime runtime) : ISignInPrompt
{
    public const string CanvasName = "SignInDialog";
    public const int AccountLimit = 40;

    public Task<string?> AskAccountAsync(SignInProvider provider)
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        DialogHost.For(runtime).Post(() => Show(provider, answer));
        return answer.Task;
    }

    public static string ProviderName(SignInProvider provider) => provider switch
    {
        SignInProvider.Facebook => "Facebook",
        SignInProvider.Google => "Google",
        _ => "Apple",
    };

    private void Show(SignInProvider provider, TaskCompletionSource<string?> answer)
    {
        var (window, panel) = DialogWindow.Create(runtime, CanvasName, new Vector2(560, 320), DialogWindow.DialogSortingOrder,
            () => answer.TrySetResult(null));
        var p = panel.Transform;
        var title = UiFactory.CreateLabel(p, "Title", "Sign in with " + ProviderName(provider), new Vector2(500, 50), 30, TextAnchor.MiddleCenter, new Vector2(0, 115));
        title.Color = DialogWindow.TitleColor;
        UiFactory.CreateLabel(p, "Prompt", "Sign in as", new Vector2(460, 30), 22, TextAnchor.MiddleLeft, new Vector2(0, 62));
        var account = UiFactory.CreateInputField(p, "Account", new Vector2(460, 52), "Account name", AccountLimit, new Vector2(0, 18));
        var signIn = UiFactory.CreateButton(p, "SignIn", "Sign in", new Vector2(200, 60), new Vector2(-115, -100));
        var cancel = UiFactory.CreateButton(p, "Cancel", "Cancel", new Vector2(200, 60), new Vector2(115, -100));

        void Submit()
        {
            var name = account.Text.Trim();
            if (name.Length > 0)
                window.Answer(() => answer.TrySetResult(name));
        }

        signIn.OnClick.AddListener(Submit);
        account.OnSubmit.AddListener(_ => Submit());
        cancel.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(null)));
        window.Open(panel);
        account.ActivateInputField();
    }
}
