using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The body of the confirmation and warning popups; both buttons close it, after the caller's actions.</summary>
public sealed class ConfirmationPopup : Component
{
    public Label? title;
    public Label? description;

    /// <summary>A value the caller parks on the popup.</summary>
    public string variable = "";
    public Button? okButton;
    public Button? cancelButton;

    protected override void Awake()
    {
        okButton?.OnClick.AddListener(Close);
        cancelButton?.OnClick.AddListener(Close);
    }

    public void Load(string t, string d, string v = "")
    {
        if (title.IsAlive())
        {
            title.Text = t;
        }
        if (description.IsAlive())
        {
            description.Text = d;
        }
        variable = v;
    }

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
