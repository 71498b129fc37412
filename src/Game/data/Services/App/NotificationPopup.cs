using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The body of the notification and permission popups; its OK button closes it.</summary>
public sealed class NotificationPopup : Component
{
    public Label? title;
    public Label? description;
    public Button? okButton;

    protected override void Awake()
    {
        okButton?.OnClick.AddListener(Close);
    }

    public void Load(string t, string d)
    {
        if (title.IsAlive())
        {
            title.Text = t;
        }
        if (description.IsAlive())
        {
            description.Text = d;
        }
    }

    /// <summary>Closes through the popup kit, or goes at once without it.</summary>
    public void Close()
    {
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }
}
