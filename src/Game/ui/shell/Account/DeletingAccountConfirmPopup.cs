using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// Asks before the account is deleted. The local user is replaced only once the backend confirms the deletion;
/// without a login nothing is sent, and a refused or unanswered request keeps everything the device has.
/// </summary>
public sealed class DeletingAccountConfirmPopup : UIPanel, IUserToDelete
{
    public const int ConnectionFailedDialog = 282;

    public Label? title;
    public Label? description;
    public Button? okButton;
    public Button? cancelButton;
    [NotSceneField] public User? userToDelete;

    /// <summary>Set once the request is on its way: a second OK sends nothing.</summary>
    [NotSceneField] public bool isDeleting;

    public User? UserToDelete
    {
        get => userToDelete;
        set => userToDelete = value;
    }

    protected override void Awake()
    {
        okButton?.OnClick.AddListener(OnConfirmDeleting);
        cancelButton?.OnClick.AddListener(Close);
    }

    public void Load(User? user) => userToDelete = user;

    public void OnConfirmDeleting()
    {
        if (userToDelete is not { } user || isDeleting || KestroEngine.instance is not { } engine)
        {
            return;
        }
        if (!engine.IsLogin())
        {
            UIManager.instance?.OnMessagePopup(UserInfoPanel.SignInFailedDialog);
            return;
        }
        isDeleting = true;
        KestroManager.instance?.OnLoading();
        Close();
        engine.DeleteUser(user,
            () =>
            {
                // The sign-out hook hides the overlay and leads to the login choice.
                engine.LogoutAndClearMessages();
            },
            _ => Failed(),
            Failed);
    }

    private static void Failed()
    {
        KestroManager.instance?.OffLoading();
        UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
    }
}
