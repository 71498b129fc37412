using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The gift-code popup: the backend checks the code and answers with the products it grants; the welcome product
/// pays diamonds, any other is credited by the shop like a completed store purchase.
/// </summary>
public class ActivationCodePanel : UIPanel
{
    public const int UsedDialog = 199, ExhaustedDialog = 200, UnknownDialog = 201;
    public const int UsedStatus = 100, ExhaustedStatus = 101, UnknownStatus = 102;

    public InputField? input;
    public Button? submit;
    public Button? closeButton;

    protected override void Awake()
    {
        submit?.OnClick.AddListener(OnSubmit);
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>Each opening builds a fresh popup, which loads itself when it starts.</summary>
    protected override void Start() => Load();

    public void Load()
    {
        MusicManager.instance?.PlaySound("Item_Info");
        if (input.IsAlive())
        {
            input.Text = "";
        }
    }

    public void OnSubmit()
    {
        var code = input?.Text.Trim() ?? "";
        if (code.Length == 0 || KestroEngine.instance is not { } engine || submit is null)
        {
            return;
        }
        submit.Interactable = false;
        engine.ValidateActivationCode(code, OnCodeAccepted, OnCodeRefused, OnTimeout, "", "", "");
    }

    /// <summary>The backend's answer: the products the code grants, in order.</summary>
    public void OnCodeAccepted(List<string> productIds)
    {
        var game = GameManager.instance;
        foreach (var id in productIds)
        {
            KestroEngine.instance?.OnEvent(KestroEventType.ActivateSuccessful, id, "", EventTargetOption.Kestro);
            if (game is not null && id == game.dataConfiguration.giftcode)
            {
                game.AddDiamond(game.dataConfiguration.giftCodeDiamond);
                KestroManager.instance?.OnNotificationPopup(PurchaseManager.CodeAcceptedDialog);
            }
            else
            {
                PurchaseManager.instance?.OnCodeInputComplete(id);
            }
        }
        if (this.IsAlive())
        {
            Close();
        }
    }

    /// <summary>The backend refused the code: its three statuses show their dialogs; any other only re-enables the button.</summary>
    public void OnCodeRefused(int status)
    {
        var dialog = status switch
        {
            UsedStatus => UsedDialog,
            ExhaustedStatus => ExhaustedDialog,
            UnknownStatus => UnknownDialog,
            _ => -1,
        };
        if (dialog >= 0)
        {
            KestroManager.instance?.OnNotificationPopup(dialog);
        }
        if (submit.IsAlive())
        {
            submit.Interactable = true;
        }
    }

    /// <summary>No answer: the button stays off until the popup is opened again.</summary>
    public void OnTimeout()
    {
    }
}
