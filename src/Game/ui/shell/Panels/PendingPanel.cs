using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// A panel that says what it is and closes: the stand-in for a screen that is not filled in yet, and the notice
/// shown in place of a panel whose template is missing.
/// </summary>
public sealed class PendingPanel : UIPanel
{
    /// <summary>The screen's name as the player sees it.</summary>
    public string panelName = "";

    /// <summary>One line on what the screen will hold.</summary>
    public string description = "";

    public Label? title;
    public Label? text;
    public Button? closeButton;

    protected override void Awake()
    {
        if (title.IsAlive())
        {
            title.Text = panelName;
        }
        if (text.IsAlive())
        {
            text.Text = description;
        }
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>A notice built in code, for when even the template could not be read.</summary>
    public static PendingPanel Build(Transform parent, string name, string line)
    {
        var frame = UiFactory.CreateImage(parent, name, new Vector2(760, 380), ShellLook.FrameEdge);
        var inner = UiFactory.CreateImage(frame.Transform, "Frame", new Vector2(744, 364), ShellLook.FrameFill);
        inner.RaycastTarget = false;
        var panel = frame.GameObject.AddComponent<PendingPanel>();
        panel.panelName = name;
        panel.description = line;
        panel.title = UiFactory.CreateLabel(frame.Transform, "Title", name, new Vector2(700, 64), 34, position: new Vector2(0, 130));
        panel.title.Color = ShellLook.TitleText;
        panel.text = UiFactory.CreateLabel(frame.Transform, "Description", line, new Vector2(680, 120), 26, position: new Vector2(0, 20));
        panel.closeButton = UiFactory.CreateButton(frame.Transform, "Close", "OK", new Vector2(220, 64), new Vector2(0, -130));
        if (panel.closeButton.TargetGraphic is Image look)
        {
            look.Color = ShellLook.ConfirmButton;
        }
        panel.closeButton.OnClick.AddListener(panel.Close);
        return panel;
    }
}
