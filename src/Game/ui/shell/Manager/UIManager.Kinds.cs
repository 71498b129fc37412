using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

// The five kinds of panel and how each is built, shown again or ignored.
public partial class UIManager
{
    /// <summary>How an overlay's scale is set when it is built.</summary>
    private enum OverlayScale
    {
        One,
        Template,

        // The message popup: neither activated nor scaled by the manager, the template decides.
        Untouched,
    }

    /// <summary>
    /// The template of a panel: "UI/" + its resource name when <see cref="isResource"/>, else the editor field.
    /// A missing or unreadable template is a content fault: logged as an error, never thrown.
    /// </summary>
    private GameObject? Template(string resource, GameObject? field)
    {
        if (!isResource)
        {
            if (field is null)
            {
                Runtime.Log.Error("ui", $"the template field of {resource} is not set");
            }
            return field;
        }
        try
        {
            var template = Runtime.Resources.LoadTemplate("UI/" + resource);
            if (template is null)
            {
                Runtime.Log.Error("ui", $"no panel template at UI/{resource}");
            }
            return template;
        }
        catch (AssetException e)
        {
            Runtime.Log.Error("ui", $"the panel template UI/{resource} does not read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A new panel under <paramref name="parent"/> keeping the template's local layout, or null (logged, and a
    /// notice shown in its place) when the template is missing or carries no <typeparamref name="T"/>.
    /// </summary>
    private T? Create<T>(string resource, GameObject? field, Transform? parent, PanelKind kind) where T : UIPanel
    {
        var template = Template(resource, field);
        if (template is null)
        {
            ShowMissing(resource);
            return null;
        }
        var go = Runtime.Instantiate(template, parent, worldPositionStays: false);
        if (go.GetComponent<T>() is not { } panel)
        {
            Runtime.Log.Error("ui", $"the template UI/{resource} has no {typeof(T).Name}");
            Runtime.Destroy(go);
            ShowMissing(resource);
            return null;
        }
        panel.kind = kind;
        return panel;
    }

    /// <summary>What the player sees instead of a panel whose template is broken: a closable notice.</summary>
    private void ShowMissing(string resource)
    {
        if (!mainAnchor.IsAlive())
        {
            return;
        }
        var notice = PendingPanel.Build(mainAnchor, resource, "This screen could not be opened.");
        notice.kind = PanelKind.Popup;
        notice.Transform.LocalScale = Vector3.Zero;
        Popup.OpenPanel(notice.GameObject);
    }

    private void OpenTab<T>(ref T? slot, string resource, GameObject? field, bool alwaysUnderHome,
        Action<T> first, Action<T> again) where T : UIPanel
    {
        if (slot.IsAlive())
        {
            again(slot);
        }
        else
        {
            // Five of the eight tabs sit in the home content area only while the home screen exists.
            var parent = alwaysUnderHome || HomeUI.instance is not null ? homeAnchor : null;
            var panel = Create<T>(resource, field, parent, PanelKind.Tab);
            if (panel is null)
            {
                return;
            }
            panel.GameObject.SetActive(true);
            slot = panel;
            first(panel);
        }
        OffPanel(slot.GameObject);
    }

    /// <summary>A popup: built under <see cref="mainAnchor"/> at scale zero and opened by the popup kit.</summary>
    private T? OpenPopup<T>(ref T? slot, string resource, GameObject? field, Action<T>? load,
        bool loadWhenAlive = false) where T : UIPanel
    {
        if (slot.IsAlive())
        {
            if (loadWhenAlive)
            {
                load?.Invoke(slot);
            }
            return slot;
        }
        var panel = Create<T>(resource, field, mainAnchor, PanelKind.Popup);
        if (panel is null)
        {
            return null;
        }
        panel.GameObject.SetActive(true);
        panel.Transform.LocalScale = Vector3.Zero;
        Popup.OpenPanel(panel.GameObject);
        slot = panel;
        load?.Invoke(panel);
        return panel;
    }

    /// <summary>An overlay: as a popup without the popup kit; an alive slot means the request is ignored.</summary>
    private T? OpenOverlay<T>(ref T? slot, string resource, GameObject? field, OverlayScale scale, Action<T>? load)
        where T : UIPanel
    {
        if (slot.IsAlive())
        {
            return slot;
        }
        var panel = Create<T>(resource, field, mainAnchor, PanelKind.Overlay);
        if (panel is null)
        {
            return null;
        }
        if (scale != OverlayScale.Untouched)
        {
            panel.GameObject.SetActive(true);
        }
        if (scale == OverlayScale.One)
        {
            panel.Transform.LocalScale = Vector3.One;
        }
        slot = panel;
        load?.Invoke(panel);
        return panel;
    }

    /// <summary>A tutorial layer: built once under <see cref="tutorialAnchor"/>, later shown again; loaded every time.</summary>
    private T? OpenTutorialLayer<T>(ref T? slot, string resource, GameObject? field, Action<T> load) where T : UIPanel
    {
        if (slot.IsAlive())
        {
            slot.GameObject.SetActive(true);
        }
        else
        {
            slot = Create<T>(resource, field, tutorialAnchor, PanelKind.TutorialLayer);
            if (slot is null)
            {
                return null;
            }
        }
        load(slot);
        return slot;
    }

    private static void Call<TLoad>(UIPanel panel, Action<TLoad> load) where TLoad : class
    {
        if (panel is TLoad target)
        {
            load(target);
        }
    }
}
