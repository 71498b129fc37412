using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The chooser after a social login whose account already has a profile: keep the account's profile (chosen at
/// first) or the one on this device, which then replaces the account's after a confirmation.
/// </summary>
public sealed class UserSwitchAccountPanel : UIPanel, IPanelLoad<User, User>
{
    public const int KeepLocalDialog = 210;

    public PlayerMatchUserUI? playerUI1;
    public PlayerMatchUserUI? playerUI2;
    public GameObject? sellect1;
    public GameObject? sellect2;
    [NotSceneField] public int currentSellect = 1;
    [NotSceneField] public User? user1;
    [NotSceneField] public User? user2;
    public Button? button1;
    public Button? button2;
    public Button? okButton;
    public Button? closeButton;

    /// <summary>Set once a profile was handed to the engine: the choice is made once.</summary>
    [NotSceneField] public bool isChosen;

    protected override void Awake()
    {
        button1?.OnClick.AddListener(() => OnSellect(0));
        button2?.OnClick.AddListener(() => OnSellect(1));
        okButton?.OnClick.AddListener(OnOk);
        closeButton?.OnClick.AddListener(Close);
        ShowSelection();
    }

    public void Load(User a, User b)
    {
        user1 = a;
        user2 = b;
        playerUI1?.LoadInfo(a.GetUserData<PlayerData>());
        playerUI2?.LoadInfo(b.GetUserData<PlayerData>());
        ShowSelection();
    }

    public void OnSellect(int id)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        currentSellect = id;
        ShowSelection();
    }

    private void ShowSelection()
    {
        sellect1?.SetActive(currentSellect == 0);
        sellect2?.SetActive(currentSellect != 0);
    }

    public void OnOk()
    {
        Runtime.Log.Info("game", "profile chosen: " + currentSellect);
        if (isChosen || KestroEngine.instance is not { } engine)
        {
            return;
        }
        if (currentSellect != 0)
        {
            if (user2 is not null)
            {
                isChosen = true;
                engine.SetProfileToMerge(user2);
            }
            Close();
            return;
        }
        var confirm = KestroManager.instance?.OnConfirmationPopup(KeepLocalDialog);
        confirm?.okButton?.OnClick.AddListener(() =>
        {
            if (user1 is not null && !isChosen && this.IsAlive())
            {
                isChosen = true;
                engine.SetProfileToMerge(user1);
                Close();
            }
        });
    }
}
