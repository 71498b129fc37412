/*
 * Writes a clan's statistics into labels and a level bar. Load is the entry: it sends most texts
 * through Set, which passes over a label that is missing or destroyed, and takes the bar's text
 * and fill from Progress, which works from its arguments alone. Without a game manager the dialogs
 * become empty texts, the country name is shown as stored and the experience table is a default
 * one.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>A clan's statistics; each line only where the layout has it.</summary>
public sealed class ClanStatUI : Component
{
    public const int OpenDialog = 77;
    public const int CloseDialog = 365;
    public const int TopLevel = 13;

    public Label? joinType;
    public Label? location;
    public Label? requireType;
    public Label? clanID;
    public Label? member;
    public Label? donate;
    public Label? trophy;
    public Label? clanRate;
    public Label? expText;
    public Image? expProgress;

    public void Load(Clan clan)
    {
        var game = GameManager.instance;
        // A join type other than Open or Close leaves the label with the text it had.
        if (joinType.IsAlive())
        {
            if (clan.join_type == ClanJoinType.Open)
            {
                joinType.Text = game?.GetDialog(OpenDialog) ?? "";
            }
            else if (clan.join_type == ClanJoinType.Close)
            {
                joinType.Text = game?.GetDialog(CloseDialog) ?? "";
            }
        }
        Set(location, game?.GetNationName(clan.country_name) ?? clan.country_name);
        // The stored level counts from zero, so a stored 0 is shown as 1.
        Set(requireType, Text(clan.required_member_level + 1));
        Set(clanID, clan.id);
        Set(member, Text(clan.number_of_members) + "/" + Text(ClanManager.Capacity(clan)));
        Set(donate, Text(clan.number_of_donate_cards));
        Set(trophy, "0");
        Set(clanRate, Text(clan.number_of_bosses_killed));
        if (expText.IsAlive() || expProgress.IsAlive())
        {
            var (text, fill) = Progress(clan.level, clan.clan_xp, game?.dataConfiguration.clanExp ?? new DataConfiguration().clanExp);
            Set(expText, text);
            if (expProgress.IsAlive())
            {
                expProgress.FillAmount = fill;
            }
        }
    }

    /// <summary>
    /// The level bar: the experience into the level over the level's span. Levels outside 1..13 (a clan never
    /// levelled, or one read from an older record) are drawn as the nearest level.
    /// </summary>
    public static (string Text, float Fill) Progress(int level, int xp, int[] table)
    {
        var l = Math.Clamp(level, 1, TopLevel);
        // The span below reads table[l], so a table of l entries or fewer gives an empty bar
        // instead of an index error.
        if (table.Length <= l)
        {
            return ("0/0", 0);
        }
        if (l >= TopLevel)
        {
            return (Text(table[l - 1]) + "/" + Text(table[l - 1]), 1);
        }
        // With table[2] = 100, table[3] = 250, level 3 and 160 experience, this gives "60/150" and
        // a fill of 0.4. Only the fill is clamped, not the text.
        var into = xp - table[l - 1];
        var span = table[l] - table[l - 1];
        return (Text(into) + "/" + Text(span), span > 0 ? Math.Clamp(into / (float)span, 0, 1) : 0);
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
