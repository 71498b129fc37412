using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models;
using Kestro.Models.Users;
using KestroSDK.Client;
using Xunit;
using static BattleKit.Tests.Modes.TutorialKit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The guide as a player meets it in the shipped game against the backend on loopback: the check's records and
/// rules, the step report, the hand's own timer and a reload in the middle of a step.
/// </summary>
public sealed class TutorialTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    [Fact]
    public async Task A_new_player_gets_the_twenty_records_in_check_order_and_the_intro_whose_first_step_is_saved_and_reported_with_the_play_time()
    {
        // A comma-decimal device: the play time still reaches the backend with a point.
        using var culture = new CultureScope();
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("intro"));
        await s.StartAsync();
        await s.Runner.StepUntilAsync(() => TutorialManager.instance is { isTutorialLoaded: true } && Speech(s) is not null, 60);
        Assert.Equal(Order, s.Player.playerTutorials.Select(t => t.tutorialType));
        Assert.DoesNotContain(s.Player.playerTutorials, t => t.tutorialType == TutorialType.Campaign11);
        Assert.True(TutorialManager.instance!.isTutorial);
        var intro = Record(s, TutorialType.Intro);
        Assert.Equal((0, false, false), (intro.step, intro.isDone, intro.isLock));

        await SpeechesAsync(s, 0, 1, 2, 3);
        var castle = s.Home.arenaUIs[0].button!.GameObject;
        await PressHandAsync(s, () => castle);
        await s.Runner.StepUntilAsync(() => s.Popup<ArenaInfoPanel>() is not null, 30);
        Assert.Equal(0, intro.step);
        await PressHandAsync(s, () => s.Popup<ArenaInfoPanel>()?.battle?.GameObject);
        Assert.Equal(1, intro.step);
        // Saved: the engine's row of the player holds the new step.
        var row = KestroEngine.instance!.GetUser().GetUserDataElement(User.TypedRowName<PlayerData>())!.attr_value;
        Assert.Equal(1, BaseModel.CreateFromJSON<PlayerData>(row)!.playerTutorials.Single(t => t.tutorialType == TutorialType.Intro).step);

        var userId = KestroEngine.CurrentUserId();
        (string Name, string Detail, string Value) reported = default;
        await s.Runner.StepUntilAsync(() =>
        {
            // The engine uploads its event cache when a later event comes; here the test asks for it.
            s.Runner.Runtime.MakeCurrent();
            KestroEngine.instance!.SendUserEventsToKestro();
            reported = Analytics.Rows(_fixture, userId).FirstOrDefault(r => r.Name == "Tutorial_Intro1");
            return reported.Name is not null;
        }, 60);
        Assert.Matches(@"^\d+\.\d+$", reported.Detail);
        Assert.InRange(float.Parse(reported.Detail!, CultureInfo.InvariantCulture), 1, s.Player.playTime);
        // The battle the guide started runs the intro's next step there.
        await s.Runner.StepUntilAsync(() => s.Session.Scene == "Arena0" && Speech(s) is { description.Text: var t } && t == UIManager.instance!.HelpText(4), 60);
    }

    /// <summary>Home again with the record edited, once the check that home's start runs has judged it.</summary>
    static async Task CheckedAsync(ModesSession s, Action<PlayerData> change)
    {
        await s.HomeWithAsync(change, guided: true);
        await s.Runner.StepUntilAsync(() => TutorialManager.instance is { isTutorialLoaded: true } && s.Player.playerTutorials.Count >= Order.Length, 30);
    }

    [Fact]
    public async Task The_check_judges_each_record_by_its_rules()
    {
        // Offline all along: the player never logs in, as on a plane.
        await using var held = new HeldPort(0);
        await using var s = new ModesSession("http://127.0.0.1:" + held.Port.ToString(CultureInfo.InvariantCulture), _backend.Clock.UtcNow, _fixture.NewDirectory("offline"));
        await s.Session.StartAsync();
        s.Runner.Runtime.MakeCurrent();
        var clanLevel = s.Game.dataConfiguration.minLevelJoinClan;

        // Past the first castle: the first castle's guides are done or never open, whatever the record holds.
        await CheckedAsync(s, p =>
        {
            ResetTutorials(p);
            Stage(p, 1, 0);
            p.level = 3;
            p.playerChests = [new PlayerChest { chestId = 0, realId = 99, state = ChestState.Locked }];
            DeviceServices.For(s.Runner.Runtime).Store!.SetBool(GameManager.NotificationKeyPrefix + NotificationType.Card, true);
        });
        Assert.True(Record(s, TutorialType.Intro).isDone);
        Assert.True(Record(s, TutorialType.Campaign04).isDone);
        foreach (var type in new[] { TutorialType.OpenChest, TutorialType.UpgradeCard, TutorialType.Camp, TutorialType.UpgradeItem, TutorialType.FreeChest })
        {
            Assert.True(Record(s, type).isLock, type + " opened");
        }

        // The clan's guide opens at the joining level without a clan, and is done unrun one level later.
        await CheckedAsync(s, p =>
        {
            ResetTutorials(p);
            Stage(p, 1, 4);
            p.level = clanLevel;
        });
        var clan = Record(s, TutorialType.Clan);
        Assert.Equal((false, false, 0), (clan.isLock, clan.isDone, clan.step));
        await CheckedAsync(s, p => p.level = clanLevel + 1);
        clan = Record(s, TutorialType.Clan);
        Assert.Equal((true, 0), (clan.isDone, clan.step));

        // An open ladder guide cannot run offline, and it holds back every record after it.
        await CheckedAsync(s, p =>
        {
            ResetTutorials(p);
            Stage(p, 2, 4);
            p.level = 3;
            p.trophyDefenseDeck = new PlayerUnitDeck();
            p.playerQuests = [new PlayerQuest { questId = 0, questState = QuestState.Complete }];
        });
        var trophy = Record(s, TutorialType.Trophy);
        Assert.Equal((false, false, 0), (trophy.isLock, trophy.isDone, trophy.step));
        Assert.False(Record(s, TutorialType.DailyQuest).isLock);
        Assert.True(TutorialManager.instance!.isTutorial);
        s.Runner.StepSeconds(1);
        NothingShown(s);
    }

    [Fact]
    public async Task The_hand_left_alone_at_an_eighth_of_a_second_a_frame_presses_itself_on_its_121st_frame_and_again_on_its_242nd()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("timer"));
        await s.StartAsync();
        s.Runner.Runtime.MakeCurrent();
        await SpeechesAsync(s, 0, 1, 2);
        await s.Runner.StepUntilAsync(() => Speech(s) is { description.Text: var t } && t == UIManager.instance!.HelpText(3), 30);
        s.Runner.Step(3);
        var at = s.Runner.Runtime.HitTester!.PointOf(Speech(s)!.closeButton!.GameObject)!.Value;
        const float frame = 0.125f;
        s.Runner.PointerDown(at);
        s.Runner.Step(1, frame);
        s.Runner.PointerUp(at);
        // Its first frame is the first one its timer counts.
        var frames = 0;
        while (Hand(s) is not { t: > 0 })
        {
            s.Runner.Step(1, frame);
            Assert.True(++frames < 5, "the hand did not come");
        }
        var intro = Record(s, TutorialType.Intro);
        for (frames = 1; frames < 120; frames++)
        {
            s.Runner.Step(1, frame);
        }
        // 120 frames: still on the castle.
        Assert.Null(s.Popup<ArenaInfoPanel>());
        s.Runner.Step(1, frame);
        Assert.NotNull(s.Popup<ArenaInfoPanel>());
        // The press put it on the popup's battle button; left alone again, it presses that one on frame 242.
        for (frames = 122; frames < 242; frames++)
        {
            s.Runner.Step(1, frame);
        }
        Assert.Equal(0, intro.step);
        s.Runner.Step(1, frame);
        Assert.Equal(1, intro.step);
    }

    [Fact]
    public async Task A_reload_hides_the_hand_and_the_speech_keeps_the_hint_and_the_step_and_the_next_check_starts_the_step_again()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("reload"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            Only(p, TutorialType.NewMap);
            Stage(p, 1, 0);
        }, guided: true);
        s.Runner.Runtime.MakeCurrent();
        await SpeechesAsync(s, 22, 23);
        await s.Runner.StepUntilAsync(() => Hand(s) is not null && UIManager.instance!.hintPanel.IsAlive(), 30);
        var hint = UIManager.instance!.hintPanel!;
        Assert.Equal(UIManager.instance.DialogText(14), hint.description!.Text);

        ((ApiManager)KestroEngine.instance!).Reload();
        s.Runner.Step(2);
        NothingShown(s);
        Assert.True(hint.IsAlive() && hint.GameObject.ActiveInHierarchy, "the hint went with the reload");
        Assert.Equal(0, Record(s, TutorialType.NewMap).step);

        // Home again: the check starts the step from its first speech.
        await s.Runner.StepUntilAsync(() => Speech(s) is { description.Text: var t } && t == UIManager.instance!.HelpText(22), 60);
        Assert.Equal(0, Record(s, TutorialType.NewMap).step);
    }
}
