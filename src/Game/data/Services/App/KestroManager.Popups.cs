using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

// The four standard popups, one of each kind at a time: a request while one of its kind is open gets that
// popup back unchanged, with no new text and no sound.
public partial class KestroManager
{
    private const string UserIdTitle = "User Id: ";

    public NotificationPopup? OnNotificationPopup(string description)
    {
        if (notificationPopup.IsAlive())
        {
            return notificationPopup;
        }
        notificationPopup = OpenPopup<NotificationPopup>(notificationPopupPrefab, withSound: false);
        notificationPopup?.Load("", description);
        Literal(notificationPopup?.description);
        return notificationPopup;
    }

    public NotificationPopup? OnNotificationPopup(int id)
    {
        if (notificationPopup.IsAlive())
        {
            return notificationPopup;
        }
        notificationPopup = OpenPopup<NotificationPopup>(notificationPopupPrefab, withSound: true);
        notificationPopup?.Load("", DialogText(id));
        Marked(notificationPopup?.description);
        return notificationPopup;
    }

    public ConfirmationPopup? OnConfirmationPopup(string title, string description)
    {
        if (confirmationPopup.IsAlive())
        {
            return ConfirmationStandIn();
        }
        confirmationPopup = OpenPopup<ConfirmationPopup>(confirmationPopUpPrefab, withSound: true);
        confirmationPopup?.Load(title, description, "");
        Literal(confirmationPopup?.title);
        Literal(confirmationPopup?.description);
        return confirmationPopup;
    }

    public ConfirmationPopup? OnConfirmationPopup(int id)
    {
        if (confirmationPopup.IsAlive())
        {
            return ConfirmationStandIn();
        }
        confirmationPopup = OpenPopup<ConfirmationPopup>(confirmationPopUpPrefab, withSound: true);
        confirmationPopup?.Load("", DialogText(id), "");
        Marked(confirmationPopup?.description);
        return confirmationPopup;
    }

    public NotificationPopup? OnPermissionPopup(int id)
    {
        if (permissionPopup.IsAlive())
        {
            return permissionPopup;
        }
        permissionPopup = OpenPopup<NotificationPopup>(permissionPrefab, withSound: true);
        permissionPopup?.Load(UserIdTitle + KestroUserId(), DialogText(id));
        Literal(permissionPopup?.title);
        Marked(permissionPopup?.description);
        return permissionPopup;
    }

    public NotificationPopup? OnPermissionPopup(string text)
    {
        if (permissionPopup.IsAlive())
        {
            return permissionPopup;
        }
        permissionPopup = OpenPopup<NotificationPopup>(permissionPrefab, withSound: true);
        permissionPopup?.Load("", text);
        Literal(permissionPopup?.description);
        return permissionPopup;
    }

    public ConfirmationPopup? OnWarningPopup()
    {
        if (warningPopup.IsAlive())
        {
            return warningPopup;
        }
        warningPopup = OpenPopup<ConfirmationPopup>(warningPrefab, withSound: true);
        if (warningPopup is { title: { } title } && title.IsAlive())
        {
            title.Text = UserIdTitle + KestroUserId();
        }
        return warningPopup;
    }

    private T? OpenPopup<T>(GameObject? template, bool withSound)
        where T : Component
    {
        if (template is null)
        {
            Runtime.Log.Warning("game", $"no {typeof(T).Name} template on the application services; nothing shown");
            return null;
        }
        if (withSound)
        {
            MusicManager.instance?.PlaySound("ConfirmPopup");
        }
        var canvas = GetComponentInChildren<Canvas>(includeInactive: true);
        var go = Runtime.Instantiate(template, canvas?.Transform ?? Transform, worldPositionStays: false);
        go.SetActive(true);
        go.Transform.LocalScale = Vector3.Zero;
        Popup.OpenPanel(go);
        return go.GetComponent<T>();
    }

    /// <summary>
    /// A second question while one is open must not collect actions meant for what the player sees: the caller
    /// gets a popup that is never shown and whose buttons never fire.
    /// </summary>
    private ConfirmationPopup ConfirmationStandIn()
    {
        Runtime.Log.Warning("game", "a confirmation is already open; the new question is not shown");
        var go = Runtime.CreateObject("Unshown Confirmation");
        go.SetActive(false);
        var standIn = go.AddComponent<ConfirmationPopup>();
        Runtime.Destroy(go, 0.1f, unscaled: true);
        return standIn;
    }

    /// <summary>The dialog row's text in the current language; an id past the table shows the last row.</summary>
    private string DialogText(int id)
    {
        if (DataHolder.Dialogs() is not { dialogs.Length: > 0 })
        {
            return "";
        }
        return DataHolder.Dialog(Math.Max(id, 0)).GetName(currentLanguage);
    }

    // Colour tags are read only in design-data texts; text from callers, players or the network shows as written.
    private static void Marked(Label? label)
    {
        if (label.IsAlive())
        {
            label.RichText = true;
        }
    }

    private static void Literal(Label? label)
    {
        if (label.IsAlive())
        {
            label.RichText = false;
        }
    }

    private static string KestroUserId() => KestroEngine.instance?.GetUser().id ?? "";
}
