/*
 * Asks for an account name and password and hands the result back as a task. AskAsync posts Show
 * to the runtime's dialog host and returns without waiting for the form. Show builds the window
 * and wires its controls to one shared completion source. Whichever path answers first decides the
 * result: typed credentials from Submit, or null for no sign-in.
 */
using System.Numerics;
using BattleKit.Platform.Services.SignIn;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// The sign-in stand-in's "sign in as" form: the provider in the title, an account name, its password (shown as
/// stars; the first sign-in of an account chooses it), "Sign in" and "Cancel". The password lives only in this
/// form and the request to the stand-in. Paths: "SignInDialog/Panel/Account", ".../Password", ".../SignIn",
/// ".../Cancel".
/// </summary>
public sealed class SignInDialog(Runtime runtime) : ISignInPrompt
{
    public const string CanvasName = "SignInDialog";
    public const int AccountLimit = 40;
    public const int PasswordLimit = 128;

    public Task<SignInAnswer?> AskAsync(SignInProvider provider)
    {
        // Asynchronous continuations keep the awaiting caller's code from running inside
        // TrySetResult, and so inside the dialog's own click or submit handling.
        var answer = new TaskCompletionSource<SignInAnswer?>(TaskCreationOptions.RunContinuationsAsynchronously);
        DialogHost.For(runtime).Post(() => Show(provider, answer));
        return answer.Task;
    }

    /// <summary>
    /// The last arm catches every value other than Facebook and Google, so a newly added provider
    /// reads "Apple" until it gets its own arm.
    /// </summary>
    public static string ProviderName(SignInProvider provider) => provider switch
    {
        SignInProvider.Facebook => "Facebook",
        SignInProvider.Google => "Google",
        _ => "Apple",
    };

    private void Show(SignInProvider provider, TaskCompletionSource<SignInAnswer?> answer)
    {
        // The callback completes the task with null, so a caller is not left waiting when the
        // window runs it; after an earlier answer TrySetResult changes nothing.
        var (window, panel) = DialogWindow.Create(runtime, CanvasName, new Vector2(600, 460), DialogWindow.DialogSortingOrder,
            () => answer.TrySetResult(null));
        var p = panel.Transform;
        DialogWindow.Header(panel, "Sign in with " + ProviderName(provider), "Title");
        UiFactory.CreateLabel(p, "Prompt", "Sign in as", new Vector2(460, 30), 22, TextAnchor.MiddleLeft, new Vector2(0, 112));
        var account = UiFactory.CreateInputField(p, "Account", new Vector2(460, 52), "Account name", AccountLimit, new Vector2(0, 68));
        var password = UiFactory.CreateInputField(p, "Password", new Vector2(460, 52), "Password", PasswordLimit, new Vector2(0, 6));
        password.ContentType = ContentType.Password;
        UiFactory.CreateLabel(p, "Hint", "A new account keeps the password you choose now.", new Vector2(460, 28), 18,
            TextAnchor.MiddleLeft, new Vector2(0, -40));
        var signIn = DialogWindow.StyledButton(p, "SignIn", "Sign in", new Vector2(200, 64), new Vector2(115, -160), confirm: true);
        var cancel = DialogWindow.StyledButton(p, "Cancel", "Cancel", new Vector2(200, 64), new Vector2(-115, -160), confirm: false);

        void Submit()
        {
            // The name is trimmed, so " ann " becomes "ann", and a name of spaces alone leaves the
            // form open.
            var name = account.Text.Trim();
            if (name.Length == 0)
                return;
            // The password is not trimmed. When it is empty the focus moves there, so submitting
            // from the account field leads on to the next field.
            if (password.Text.Length == 0)
            {
                password.ActivateInputField();
                return;
            }
            var typed = new SignInAnswer(name, password.Text);
            window.Answer(() => answer.TrySetResult(typed));
        }

        signIn.OnClick.AddListener(Submit);
        account.OnSubmit.AddListener(_ => Submit());
        password.OnSubmit.AddListener(_ => Submit());
        cancel.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(null)));
        window.Open(panel);
        account.ActivateInputField();
    }
}
