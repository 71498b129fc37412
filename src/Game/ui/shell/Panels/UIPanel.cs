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
    /// A list row made from <paramref name="template"/> (or the template at <paramref name="path"/>) under
    /// <paramref name="anchor"/> at scale 1, or null when the template, the anchor or its component is missing.
    /// </summary>
    protected T? NewRow<T>(GameObject? template, string path, Transform? anchor) where T : Component
    {
        template ??= Runtime.Resources.LoadTemplate(path);
        if (template is null || !anchor.IsAlive())
        {
            return null;
        }
        var go = Runtime.Instantiate(template, anchor, worldPositionStays: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<T>() is not { } row)
        {
            Runtime.Destroy(go);
            return null;
        }
        return row;
    }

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
