/*
 * Drives one PlayerMatchUserUI made from its template through its two inputs, a match participant
 * and a profile, and reads back the labels, the win mark and the mail icon. Each test starts with
 * Badge(), which calls Fresh() on the shared world and then builds a new copy under the panel
 * manager's main anchor. The world is one instance for the whole class, so a test that changes the
 * panel manager has to put it back.
 */
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The player badge from its template over a player logged in to the backend: its marks, its fallbacks and its mail icon.</summary>
public sealed class PlayerBadgeTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// Fresh() comes before the copy is made, so the badge is built on the state it leaves. With
    /// worldPositionStays false the copy keeps its template's local placement under the anchor.
    /// </summary>
    PlayerMatchUserUI Badge()
    {
        world.Fresh();
        var manager = DeckWorld.Manager(world.Run);
        var go = world.Run.Runtime.Instantiate(world.Run.Runtime.Resources.LoadTemplate("UI/PlayerMatchUserUI")!, manager.mainAnchor, worldPositionStays: false);
        return go.GetComponent<PlayerMatchUserUI>()!;
    }

    /// <summary>
    /// A missing label and a label with null text both read as "", so a non-empty expected text
    /// also proves that the label is there.
    /// </summary>
    static string Text(BattleKit.Platform.UI.Label? label) => label?.Text ?? "";

    /// <summary>
    /// Only a score above zero gets a plus sign: 12 reads "+12", 0 stays "0" and -5 brings its own
    /// minus.
    /// </summary>
    [Theory]
    [InlineData(12, true, "+12")]
    [InlineData(0, false, "0")]
    [InlineData(-5, false, "-5")]
    public void A_match_participant_shows_its_signed_score_its_win_and_its_id(int score, bool won, string shown)
    {
        var badge = Badge();
        // The win mark starts hidden, so finding it active later means that Load turned it on.
        Assert.False(badge.winObject!.ActiveSelf);

        badge.Load(new PlayerMatchUser { userId = "900001", score = score, isWin = won });

        Assert.Equal((shown, won, "900001", "900001"), (Text(badge.scoreText), badge.winObject.ActiveSelf, Text(badge.userIdText), badge.userId));
    }

    [Fact]
    public void A_profile_without_a_name_reads_player_and_its_id_and_a_missing_one_falls_back_keeping_the_user()
    {
        var badge = Badge();
        // The level label shows the stored level plus one: 0 reads "1" here, and 4 reads "5" in
        // the test of typed names.
        badge.LoadInfo(new PlayerInfo { userId = "900002", fullname = "", title = "", level = 0 });
        Assert.Equal(("Player900002", "General", "1", "900002"), (Text(badge.playerName), Text(badge.playerTitle), Text(badge.levelText), Text(badge.userIdText)));

        // The cast picks the overload, because LoadInfo also takes a PlayerData and a bare null
        // would fit both.
        badge.LoadInfo((PlayerInfo?)null);
        Assert.Equal(("Unknown", "General", "1", ""), (Text(badge.playerName), Text(badge.playerTitle), Text(badge.levelText), Text(badge.userIdText)));
        Assert.Same(AssetManager.instance?.GetAvatarIcon(0), badge.avatar!.Sprite);
        Assert.Equal("900002", badge.userId);

        // Its mail icon still writes to that player, through the composer the panel manager opens.
        RecordingPanel.Register(world.Run.Runtime, "ClanSentMessengePanel");
        var manager = DeckWorld.Manager(world.Run);
        var prefab = manager.clanSentMessengePanelPrefab;
        // Without a prefab in this field the manager takes the composer from the resource path,
        // where the recording template now stands.
        manager.clanSentMessengePanelPrefab = null;
        try
        {
            Assert.True(badge.mailIcon!.ActiveSelf);
            badge.mailButton!.OnClick.Invoke();
            var composer = Assert.IsType<RecordingPanel>(manager.clanSentMessengePanel);
            // The receiver has to be set before the composer is loaded, and it is the kept userId,
            // although the id label is already empty.
            Assert.Equal(["SetPlayerReceiverId(900002)", "Load(PlayerMail)"], composer.calls);
            world.Run.Runtime.Destroy(composer.GameObject);
        }
        finally
        {
            manager.clanSentMessengePanelPrefab = prefab;
        }
    }

    [Fact]
    public void Names_and_titles_are_drawn_as_typed()
    {
        var badge = Badge();
        badge.LoadInfo(new PlayerInfo { userId = "900003", fullname = "<color=#FF0000>Red</color>", title = "<b>x</b>", level = 4 });

        Assert.False(badge.playerName!.RichText);
        Assert.Equal("<color=#FF0000>Red</color>", badge.playerName.VisibleText);
        Assert.Equal("<b>x</b>", badge.playerTitle!.VisibleText);
        Assert.Equal("5", Text(badge.levelText));
    }

    [Fact]
    public void The_players_own_badge_hides_its_mail_icon_for_good()
    {
        var badge = Badge();
        var me = world.Game.myPlayer;
        // The badge counts as the player's own when its id equals the id of the engine's user, so
        // myPlayer is given that id first.
        me.userId = world.Run.Engine.GetUser().id;
        me.playerName = "";

        badge.LoadInfo(me);
        Assert.False(badge.mailIcon!.ActiveSelf);
        Assert.Equal("Player" + me.userId, Text(badge.playerName));

        // Loading somebody else into the same badge changes the user but does not bring the icon
        // back.
        badge.Load(new PlayerMatchUser { userId = "900004", score = 3 });
        Assert.Equal("900004", badge.userId);
        Assert.False(badge.mailIcon.ActiveSelf);

        // A null PlayerData hides the whole badge, where a null PlayerInfo shows the "Unknown"
        // fallback.
        badge.LoadInfo((PlayerData?)null);
        Assert.False(badge.GameObject.ActiveSelf);
    }
}
