using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Session;
using Xunit;

namespace BattleKit.Tests.Social;

/// <summary>The developer cheat panel as the executable adds it, driven by taps on its own buttons and fields.</summary>
public static class Cheats
{
    /// <summary>A new player's game with the panel added as <c>--panel cheats</c> adds it.</summary>
    public static FirstSession NewGame(string backendUrl, DateTime serverNow, string dataDirectory, Platform.Rendering.IFontMetrics? fonts = null)
    {
        var session = new FirstSession(backendUrl, serverNow, dataDirectory, fonts);
        ToolComponents.Register(session.Runner.Runtime);
        DevPanels.Install(session.Runner.Runtime, DevPanels.Cheats);
        return session;
    }

    static CheatPanel Panel(FirstSession session) => session.Runner.Runtime.FindObjectsOfType<CheatPanel>().Single();

    public static void Open(FirstSession session)
    {
        session.Runner.Runtime.MakeCurrent();
        var panel = Panel(session);
        // An interstitial the ad rules show after a match may come a moment after home, over the panel's button.
        for (var n = 0; n < 40 && !panel.body!.ActiveSelf && session.Runner.Runtime.HitTester!.PointOf(panel.toggle!.GameObject) is null; n++)
        {
            if (session.Active<Platform.Services.Dialogs.AdOverlayScreen>() is { CloseButton: { } close })
                session.Click(close.GameObject);
            session.Runner.Step(15);
        }
        if (!panel.body!.ActiveSelf)
            session.Click(panel.toggle!.GameObject);
        Assert.True(panel.body!.ActiveSelf);
    }

    public static void Close(FirstSession session)
    {
        session.Runner.Runtime.MakeCurrent();
        var panel = Panel(session);
        if (panel.body!.ActiveSelf)
            session.Click(panel.toggle!.GameObject);
    }

    public static void Type(FirstSession session, string field, string text)
    {
        var input = Panel(session).fields[field];
        Reveal(session, input.GameObject);
        session.Click(input.GameObject);
        input.Text = "";
        session.Runner.TypeText(text);
        session.Runner.Step(2);
        Assert.Equal(text, input.Text);
    }

    public static void Press(FirstSession session, string button)
    {
        var target = Panel(session).buttons[button].GameObject;
        Reveal(session, target);
        session.Click(target);
    }

    /// <summary>Scrolls the panel's list until the row is inside its view, as a developer would.</summary>
    static void Reveal(FirstSession session, GameObject row)
    {
        var scroll = Panel(session).body!.GetComponentInChildren<ScrollRect>()!;
        var ui = UiSystem.For(session.Runner.Runtime);
        bool Reachable() => ui.PointOf(row) is { } p && ui.HitTest(p) is { } hit && hit.Transform.IsChildOf(row.Transform);
        for (var n = 0; n <= 40 && !Reachable(); n++)
        {
            scroll.VerticalNormalizedPosition = 1 - n / 40f;
            session.Runner.Step();
        }
    }
}
