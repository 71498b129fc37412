using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>How the panel manager shows a panel and what a second request for it does.</summary>
public enum PanelKind
{
    Tab,
    Popup,
    Overlay,
    TutorialLayer,
    RootObject,
}

/// <summary>
/// The base of every panel the panel manager builds. Slots of <see cref="UIManager"/> hold this type (or a
/// subclass), so the manager never needs to know the classes of screens built in later layers: it calls their
/// load operations through the small interfaces in <c>PanelLoads</c>.
/// </summary>
public abstract class UIPanel : Component
{
    /// <summary>The kind the manager built it as; set at creation.</summary>
    [NotSceneField]
    public PanelKind kind = PanelKind.Popup;

    /// <summary>
    /// Tabs hide (and refresh the home tab buttons), popups close through the popup kit, tutorial layers hide,
    /// overlays and root objects go away.
    /// </summary>
    public virtual void Close()
    {
        switch (kind)
        {
            case PanelKind.Tab:
                GameObject.SetActive(false);
                UIManager.instance?.OffButtons();
                break;
            case PanelKind.TutorialLayer:
                GameObject.SetActive(false);
                break;
            case PanelKind.Popup when GetComponent<Popup>() is { } popup:
                popup.Close();
                break;
            default:
                Runtime.Destroy(GameObject);
                break;
        }
    }
}
