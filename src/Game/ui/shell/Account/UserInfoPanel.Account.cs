/*
 * Runs what the player does to the account from the profile popup, working on the widgets and the
 * isLogin flag that the class's Load sets up. The social buttons other than Apple's meet in
 * Connect, which signs out when isLogin is set and otherwise starts the sign-in it was given. A
 * rename goes from OnEdit, which swaps the name label for the input field, to OnSubmit, which
 * checks the text and passes it to Rename. Without a live game manager nothing is edited or
 * stored.
 */
using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

// The profile's account actions: linking or unlinking a social sign-in, the rename, the avatar and deletion.
public sealed partial class UserInfoPanel
{
    public void ConnectFacebook() => Connect(engine => engine.LoginToFacebook);

    public void ConnectGoogle() => Connect(engine => engine.LoginWithEmail);

    /// <summary>An Apple-linked account can be unlinked here, never linked.</summary>
    public void ConnectApple()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (isLogin)
        {
            KestroManager.instance?.OnLoading();
            KestroEngine.instance?.SignOutSocialLogin();
            Close();
        }
    }

    /// <summary>
    /// The argument picks a sign-in method off the engine, so the engine is looked up and checked
    /// once, here. The picked method takes three callbacks: the first closes the popup, the second
    /// reports a failure, the third only lifts the loading overlay.
    /// </summary>
    private void Connect(Func<KestroEngine, Action<Action?, Action?, Action?>> signIn)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        // The overlay goes up before either branch, so each callback below has to take it down
        // again.
        KestroManager.instance?.OnLoading();
        if (isLogin)
        {
            // The sign-out hook hides the overlay and shows the login choice.
            engine.SignOutSocialLogin();
            Close();
            return;
        }
        signIn(engine)(
            () =>
            {
                // The answer can arrive after the popup is gone; only a live one is closed, but
                // the overlay is lifted in both cases.
                if (this.IsAlive())
                {
                    Close();
                }
                KestroManager.instance?.OffLoading();
            },
            () =>
            {
                KestroManager.instance?.OnNotificationPopup(SignInFailedDialog);
                KestroManager.instance?.OffLoading();
            },
            () => KestroManager.instance?.OffLoading());
    }

    public void OnEdit()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (!input.IsAlive() || GameManager.instance is not { } game)
        {
            return;
        }
        input.GameObject.SetActive(true);
        // A stored name that counts as sensitive is blanked before it is offered for editing. This
        // changes the record in memory only; no save happens here.
        if (WordManager.instance is { } words && words.IsSensitive(game.myPlayer.playerName ?? ""))
        {
            game.myPlayer.playerName = "";
        }
        input.SetTextWithoutNotify(game.myPlayer.playerName ?? "");
        playerName?.GameObject.SetActive(false);
        input.ActivateInputField();
    }

    /// <summary>A blank name, or the one shown, changes nothing; a sensitive one is refused with a message.</summary>
    public void OnSubmit()
    {
        // The field is hidden just below, so a repeated end-edit event finds it inactive and stops
        // here.
        if (!input.IsAlive() || !input.GameObject.ActiveSelf)
        {
            return;
        }
        input.GameObject.SetActive(false);
        editButton?.GameObject.SetActive(true);
        playerName?.GameObject.SetActive(true);
        var name = input.Text;
        // Only spaces are stripped for the blank test, so "   " counts as empty. The comparison is
        // with the label, not the record: a nameless player who types the "Unknown" on show stays
        // nameless.
        if (name.Replace(" ", "", StringComparison.Ordinal).Length == 0 || name == playerName?.Text)
        {
            return;
        }
        if (WordManager.instance?.IsSensitive(name) == true)
        {
            KestroManager.instance?.OnNotificationPopup(SensitiveNameText);
            input.SetTextWithoutNotify("");
            return;
        }
        MusicManager.instance?.PlaySound("Item_Click");
        Rename(name);
        SetText(playerName, name, literal: true);
    }

    /// <summary>The player's name in the record and on the backend profile, then saved.</summary>
    internal static void Rename(string name)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        game.myPlayer.playerName = name;
        // Without an engine the backend profile is skipped, but the name is still saved with the
        // player's record.
        if (KestroEngine.instance is { } engine)
        {
            var user = engine.GetUser();
            user.fullname = name;
            engine.UpdateUserProfile(user);
        }
        game.SavePlayer();
    }

    public void OnAvatarPanel()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        UIManager.instance?.OnAvatarPanel();
        Close();
    }

    public void OnDelete() => UIManager.instance?.OnDeletingAccountConfirmPopup();

    public void OnLogOut()
    {
    }
}
