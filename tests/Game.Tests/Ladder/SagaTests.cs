using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Modes;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>The saga from its home building: difficulty and keys, the lock, the history badge, the opponent list, the join and an attack.</summary>
public sealed class SagaTests : LadderKit
{
    static async Task<SagaInfoPanel> SagaPopupAsync(ModesSession s)
    {
        await Until(s, () => s.Home.sagaUI is { isLoad: true }, 60);
        s.ClickOnMap(s.Home.sagaUI!.button!);
        var info = Assert.IsType<SagaInfoPanel>(UIManager.instance!.sagaInfoPanel);
        await Until(s, () => info.GameObject.ActiveInHierarchy && info.Transform.LocalScale.X > 0.99f, 60);
        s.Runner.StepSeconds(0.4f);
        return info;
    }

    static async Task CloseAsync(ModesSession s, UIPanel panel)
    {
        panel.Close();
        await Until(s, () => !panel.IsAlive(), 60);
    }

    static void SetKeys(PlayerData p, int itemId, int number)
    {
        p.playerItems.RemoveAll(i => i.itemId == itemId);
        if (number > 0)
        {
            GameManager.instance!.AddItem(itemId, number);
        }
    }

    [Fact]
    public async Task The_saga_opens_from_arena_six_on_easy_with_its_key_count_and_below_it_everything_is_off_with_the_lock_text()
    {
        await using var s = await PlayerAsync(arena: 5);
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var saga = s.Home.sagaUI!;
        await Until(s, () => saga.isLoad, 60);
        Assert.True(ModesSession.IsGrey(saga.GameObject));
        // Tapped while locked, the building does nothing.
        s.ClickOnMap(saga.button!);
        Assert.False(UIManager.instance!.sagaInfoPanel.IsAlive());

        // Opened anyway (as the panel manager may), the popup is locked.
        UIManager.instance.OnSagaInfoPanel();
        var info = (SagaInfoPanel)UIManager.instance.sagaInfoPanel!;
        s.Runner.StepSeconds(0.6f);
        Assert.Equal(Dialog(162) + " " + Dialog(24) + " 6-1", info.unlock!.Text);
        Assert.True(info.unlock.GameObject.ActiveSelf);
        Assert.All(new[] { info.battle!, info.rankButton!, info.historyButton! }, b => Assert.False(b.Interactable));
        Assert.All(info.locks, l => Assert.True(l!.ActiveSelf));
        await CloseAsync(s, info);

        await s.HomeWithAsync(p =>
        {
            p.arenaId = 6;
            SetKeys(p, 22, 3);
        });
        DeviceServices.For(s.Runner.Runtime).Store!.Delete(SagaInfoPanel.HardModeKey);
        info = await SagaPopupAsync(s);
        Assert.Equal(HardType.Easy, s.Game.hardType);
        Assert.Equal("3/1", info.keyNumber!.Text);
        Assert.True(info.battle!.Interactable);
        Assert.True(info.rankButton!.Interactable && info.historyButton!.Interactable);
        Assert.False(info.unlock!.GameObject.ActiveSelf);
        // The choice persists across openings.
        s.Click(info.modes[1]!);
        Assert.Equal(HardType.Hard, s.Game.hardType);
        Assert.Equal("0/1", info.keyNumber.Text);
        Assert.False(info.battle.Interactable);
        await CloseAsync(s, info);
        info = await SagaPopupAsync(s);
        Assert.Equal(HardType.Hard, s.Game.hardType);
        s.Click(info.modes[0]!);
        await CloseAsync(s, info);

        // Without the Easy key: "0/1" and no way to the list.
        SetKeys(s.Player, 22, 0);
        info = await SagaPopupAsync(s);
        Assert.Equal("0/1", info.keyNumber!.Text);
        Assert.False(info.battle!.Interactable);
    }

    [Fact]
    public async Task The_history_badge_follows_the_stored_flag_and_the_list_joins_the_board_then_an_attack_spends_a_key_in_the_saga_scene()
    {
        await using var s = await PlayerAsync(arena: 6);
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var store = DeviceServices.For(s.Runner.Runtime).Store!;
        store.SetBool(SagaInfoPanel.NotificationKey, true);
        var info = await SagaPopupAsync(s);
        Assert.True(info.historyNotification!.ActiveSelf);
        s.Click(info.historyButton!);
        Assert.False(store.GetBool(SagaInfoPanel.NotificationKey, true));
        var history = Assert.IsType<TrophyHistoryPanel>(UIManager.instance!.sagaHistoryPanel);
        Assert.Equal(ArenaType.Saga, history.arenaType);
        // (The saga popup has finished closing before the history closes: a closing popup still holds its slot.)
        await Until(s, () => history.loadingPanel is { ActiveSelf: false } && !info.IsAlive(), 120);
        // Its close goes back to the saga popup, now without the badge.
        history.Close();
        await Until(s, () => !history.IsAlive() && UIManager.instance.sagaInfoPanel.IsAlive(), 60);
        info = (SagaInfoPanel)UIManager.instance.sagaInfoPanel!;
        s.Runner.StepSeconds(0.6f);
        Assert.False(info.historyNotification!.ActiveSelf);
        await CloseAsync(s, info);

        // Another player on the board with his saga army; the player himself is not on it yet.
        var card = DataHolder.Cards()!.cards.Length - 1;
        var rival = await OtherPlayerAsync("naga", "Naga", 12, "Saga", sagaDeck: [0, card]);
        s.Player.playerSaga.level = [3, 1, 0, 0];
        SetKeys(s.Player, 22, 3);
        await ServerRequests.ResetAsync(Url);
        info = await SagaPopupAsync(s);
        s.Click(info.battle!);
        var list = Assert.IsType<SagaBattlePanel>(UIManager.instance.sagaBattlePanel);
        // Not on the board, the player sees no one around him yet and joins with 3 x 1 + 1 x 2.
        await Until(s, async () => list.loadingPannel is { ActiveSelf: false } && await ScoreAsync(Me, "Saga") == 5, 120);
        var read = Assert.Single(await BoardReadsAsync("Saga"));
        Assert.Equal("SelectOption=NearByOnly TopLimit=20 NearByLimit=20", read.args);
        Assert.False(list.isJoined);
        Assert.Empty(list.items);
        s.Runner.StepSeconds(0.6f);
        s.Click(list.closeButton!);
        await Until(s, () => !list.IsAlive() && UIManager.instance.sagaInfoPanel is { } p && p.GameObject.ActiveInHierarchy && p.Transform.LocalScale.X > 0.99f, 60);
        s.Runner.StepSeconds(0.4f);
        s.Click(((SagaInfoPanel)UIManager.instance.sagaInfoPanel!).battle!);
        list = Assert.IsType<SagaBattlePanel>(UIManager.instance.sagaBattlePanel);
        await Until(s, () => list.loadingPannel is { ActiveSelf: false } && list.items.Count == 1, 120);
        Assert.True(list.isJoined);
        Assert.Equal(Me, list.myItem!.leaderBoardItem!.user_id);
        Assert.False(list.myItem.battleButton!.GameObject.ActiveSelf);
        var row = list.items[0];
        Assert.Equal("Naga", row.playerName!.Text);
        Assert.True(row.cardBGs[0]!.GameObject.ActiveSelf && row.cardBGs[1]!.GameObject.ActiveSelf);
        Assert.False(row.cardBGs[2]!.GameObject.ActiveSelf);
        s.Runner.StepSeconds(0.6f);

        s.Click(row.battleButton!);
        Assert.True(row.isBattle, Notification() ?? "no notice; hard " + s.Game.hardType + ", deck " + s.Game.IsFullCardDeck());
        row.OnBattle();
        Assert.Equal(2, s.Game.GetPlayerItem(22)!.number);
        Assert.Equal(2, SavedRecord().playerItems.Single(i => i.itemId == 22).number);
        Assert.Equal(rival, s.Game.opponent.userId);
        Assert.True(s.Game.IsLeadBoardReload("SagaTrue") && s.Game.IsLeadBoardReload("SagaFalse"));
        await Until(s, () => s.Session.Scene == "Saga", 120);
    }
}
