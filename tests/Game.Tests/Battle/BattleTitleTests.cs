/*
 * Checks the text and badge flag that BattleTitles.For returns for a mode, using player progress
 * staged in a shell world. No battle is run: the theory rows differ only in mode and expected
 * result, and share the same progress and arguments.
 */
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Shell;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The battle display's title, stage line and difficulty badge, mode by mode, over the packaged design data.</summary>
public sealed class BattleTitleTests
{
    /// <summary>
    /// Null and an empty string are different expectations here, since the whole BattleTitle value
    /// is compared.
    /// </summary>
    [Theory]
    [InlineData(ArenaType.Campaign, "Green Meadows", "Stage 3", true)]
    [InlineData(ArenaType.Camp, "Green Meadows Camp", null, true)]
    [InlineData(ArenaType.Endless, "Wave 5", null, true)]
    [InlineData(ArenaType.Trophy, "Ladder battle", "", false)]
    [InlineData(ArenaType.Saga, "Naga Clan", "Level 3", true)]
    [InlineData(ArenaType.ClanWar, "Clan War", "", false)]
    [InlineData(ArenaType.Dragon, "Storm Valley", "Level 8", false)]
    [InlineData(ArenaType.Test, null, null, false)]
    [InlineData(ArenaType.League, null, null, false)]
    public void Each_mode_writes_its_title_and_stage_line(ArenaType mode, string? title, string? stage, bool badge)
    {
        using var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        var game = world.Services.Game;
        game.myPlayer.playerArenas = [new PlayerArena(0) { hp = [80, 100, 100, 100] }];
        // Progress counts from zero and the text from one: dragon stage 7 reads "Level 8", saga
        // level 2 reads "Level 3", and wave 4 below reads "Wave 5".
        game.myPlayer.playerDragon = new PlayerDragon { stage = 7 };
        game.myPlayer.playerSaga = new PlayerSaga { level = [2, 0, 0, 0] };

        var shown = BattleTitles.For(mode, game, arenaId: 0, wave: 4, gameEvent: null, eventLevel: 0, language: 0, china: false);

        Assert.Equal(new BattleTitle(title, stage, badge), shown);
    }
}
