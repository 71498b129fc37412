/*
 * Checks when the card popup stops and restarts battle time, and which cards a battle-mode hand
 * shows. The tests share one logged-in game through the class fixture, so the battle manager, time
 * scale and open popup can outlive a test; Battle and OpenPopup put them into a known state, and
 * Battle runs first. Time moves on through explicit runner steps. The hand tests choose the owned
 * cards, build a bare panel through Hand and destroy it when done.
 */
using BattleKit.Platform;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The card popup over a running battle, and the battle hand's first deal.</summary>
public sealed class BattleModeTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    sealed class SpedUp : IBattleSpeed
    {
        public float timeScale => 2;
    }

    BattleManager Battle()
    {
        var runtime = world.Run.Runtime;
        runtime.MakeCurrent();
        DeckWorld.Manager(world.Run);
        // An existing manager is reused, since an earlier test may already have created one in the
        // shared runtime.
        var battle = BattleManager.instance ?? runtime.CreateObject("Battle").AddComponent<BattleManager>();
        battle.gameState = GameState.Run;
        // Set again on each call, so that a scale of 0 left by a paused popup does not carry over
        // into the next test.
        runtime.Time.TimeScale = 2;
        return battle;
    }

    CardInfoPanel OpenPopup()
    {
        var ui = UIManager.instance!;
        if (ui.cardInfoPanel.IsAlive())
        {
            // A popup left open by another test would already be past its opening, which the
            // timing checks count from zero.
            world.Run.Runtime.Destroy(ui.cardInfoPanel!.GameObject);
        }
        return CardInfoPanel.Open(DeckWorld.UnitCards()[0])!;
    }

    [Fact]
    public void The_popup_pauses_a_running_battle_after_its_opening_and_closing_restores_the_speed()
    {
        Battle();
        var runtime = world.Run.Runtime;
        runtime.Services.Register<IBattleSpeed>(new SpedUp());
        var panel = OpenPopup();
        // One step of 0.05 s is still inside the opening, so the scale stays 2; the ten steps that
        // follow carry it past the end.
        world.Run.Runner.Step(1, 0.05f);
        Assert.Equal(2, runtime.Time.TimeScale);

        world.Run.Runner.Step(10, 0.05f);
        Assert.True(panel.PausedBattle);
        Assert.Equal(0, runtime.Time.TimeScale);

        panel.Close();
        Assert.Equal(2, runtime.Time.TimeScale);
    }

    [Fact]
    public void A_popup_closed_during_its_opening_never_pauses()
    {
        Battle();
        var runtime = world.Run.Runtime;
        var panel = OpenPopup();
        world.Run.Runner.Step(1, 0.05f);
        panel.Close();
        // With the step before closing this makes 21, beyond the 11 after which the other test
        // sees the pause, so a pause still pending would show here.
        world.Run.Runner.Step(20, 0.05f);

        Assert.False(panel.PausedBattle);
        Assert.NotEqual(0, runtime.Time.TimeScale);
    }

    [Fact]
    public void Before_the_intro_tutorial_the_hand_deals_the_same_four_cards_every_time()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        var dealt = new List<int[]>();
        for (var round = 0; round < 2; round++)
        {
            var p = DeckWorld.Own(world, units.Take(8).ToList());
            p.GetPlayerTutorial(TutorialType.Intro).isDone = false;
            // The seeds differ, 17 then 18, so equal hands show that the deal does not follow the
            // random generator.
            world.Run.Runtime.Random.Seed(round + 17);
            var hand = Hand();
            Assert.Equal(8, hand.items.Count);
            Assert.Equal(DeckCardPanel.HandSize, hand.VisibleCards.Count());
            Assert.False(hand.items[hand.nextCardId].GameObject.ActiveSelf);
            dealt.Add([.. hand.VisibleCards.Select(t => t.playerCard!.cardId)]);
            world.Run.Runtime.Destroy(hand.GameObject);
        }
        Assert.Equal(dealt[0], dealt[1]);
    }

    [Fact]
    public void The_hand_takes_its_next_card_from_the_battle_draw_and_hides_the_slot_with_four_cards()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(8).ToList());
        var hand = Hand(panel => panel.GetNextCard = p => p.items.FindLastIndex(t => !t.GameObject.ActiveSelf));
        Assert.Equal(hand.items.FindLastIndex(t => !t.GameObject.ActiveSelf), hand.nextCardId);
        world.Run.Runtime.Destroy(hand.GameObject);

        DeckWorld.Own(world, units.Take(4).ToList());
        hand = Hand();
        Assert.Equal(4, hand.VisibleCards.Count());
        Assert.False(hand.nextCard!.Transform.Parent!.GameObject.ActiveSelf);
        world.Run.Runtime.Destroy(hand.GameObject);
    }

    /// <summary>A battle hand: the panel in battle mode with only its deck row and the next-card slot.</summary>
    DeckCardPanel Hand(Action<DeckCardPanel>? before = null)
    {
        var runtime = world.Run.Runtime;
        var root = runtime.CreateObject("Hand");
        root.AddComponent<BattleKit.Platform.UI.RectTransform>();
        var row = runtime.CreateObject("Row", root.Transform);
        row.AddComponent<BattleKit.Platform.UI.RectTransform>();
        var slot = runtime.CreateObject("Next", root.Transform);
        var next = runtime.CreateObject("Image", slot.Transform).AddComponent<BattleKit.Platform.UI.Image>();
        var panel = root.AddComponent<DeckCardPanel>();
        panel.isBattle = true;
        panel.deckAnchor = row.Transform;
        panel.nextCard = next;
        // Runs before Load, so a GetNextCard set by the caller is in place when the panel picks
        // its next card.
        before?.Invoke(panel);
        panel.Load();
        return panel;
    }
}
