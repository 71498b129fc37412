using BattleKit.Platform;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>What a test of the guide reads and presses: its speech box, its hand, and the records.</summary>
public static class TutorialKit
{
    /// <summary>The check's order, as a new player's record list gets it.</summary>
    public static readonly TutorialType[] Order =
    [
        TutorialType.Intro, TutorialType.OpenChest, TutorialType.UpgradeCard, TutorialType.Camp, TutorialType.LevelUp,
        TutorialType.UpgradeItem, TutorialType.FreeChest, TutorialType.Campaign04, TutorialType.Trophy, TutorialType.NewMap,
        TutorialType.Shop, TutorialType.Trade, TutorialType.Clan, TutorialType.NewHardMode, TutorialType.Boss,
        TutorialType.Endless, TutorialType.Naga, TutorialType.Dragon, TutorialType.Event, TutorialType.DailyQuest,
    ];

    /// <summary>A fresh list of records: none done, all locked, for the check to judge.</summary>
    public static void ResetTutorials(PlayerData p) => p.playerTutorials = [];

    /// <summary>Every record done but the ones named, which start open at step 0.</summary>
    public static void Only(PlayerData p, params TutorialType[] open)
    {
        p.playerTutorials = [];
        foreach (var type in Order)
        {
            var record = p.GetPlayerTutorial(type);
            record.isLock = false;
            record.isDone = !open.Contains(type);
        }
    }

    public static PlayerTutorial Record(ModesSession s, TutorialType type) => Record(s.Player, type);

    public static PlayerTutorial Record(PlayerData p, TutorialType type) => p.playerTutorials.Single(t => t.tutorialType == type);

    /// <summary>The castle's stage at the easy difficulty set to <paramref name="stage"/> (each stage is 10 of its health).</summary>
    public static void Stage(PlayerData p, int arenaId, int stage)
    {
        p.arenaId = arenaId;
        for (var i = 0; i <= arenaId; i++)
        {
            var arena = p.playerArenas.FirstOrDefault(a => a.arenaId == i);
            if (arena is null)
            {
                arena = new PlayerArena(i);
                p.playerArenas.Add(arena);
            }
            arena.hp[0] = i < arenaId ? 0 : 100 - (10 * stage);
        }
    }

    public static DialogPanel? Speech(ModesSession s) => s.Session.Speech();

    public static TutorialPanel? Hand(ModesSession s) => s.Session.GuideHand();

    /// <summary>Waits for the speech with that help text and closes it by its button.</summary>
    public static async Task CloseSpeechAsync(ModesSession s, int helpId)
    {
        var text = UIManager.instance!.HelpText(helpId);
        await s.Runner.StepUntilAsync(() => Speech(s) is { description.Text: var shown } && shown == text, 30);
        // A scene change's curtain may still cover it for a moment.
        try
        {
            await s.Runner.StepUntilAsync(() => s.Runner.Runtime.HitTester!.PointOf(Speech(s)!.closeButton!.GameObject) is not null, 10);
        }
        catch (TimeoutException)
        {
        }
        s.Runner.Step(3);
        s.Click(Speech(s)!.closeButton!);
    }

    public static async Task SpeechesAsync(ModesSession s, params int[] helpIds)
    {
        foreach (var id in helpIds)
        {
            await CloseSpeechAsync(s, id);
        }
    }

    /// <summary>Waits for the hand on <paramref name="target"/> and presses it where the player would.</summary>
    public static async Task PressHandAsync(ModesSession s, Func<GameObject?> target)
    {
        await s.Runner.StepUntilAsync(() => Hand(s) is { parent: { } p } && target() is { } t && p.GameObject == t, 30);
        s.Runner.Step(3);
        s.Click(Hand(s)!.okButton!);
    }

    /// <summary>Nothing of the guide on screen: no speech, no hand.</summary>
    public static void NothingShown(ModesSession s)
    {
        Assert.Null(Speech(s));
        Assert.Null(Hand(s));
    }
}
