/*
 * Builds the two texts that credit the icon art: a Markdown notice with the full licence and the
 * icons used, and a short credits text. Both are put together from constant wording and from the
 * package, version and icon names the two IconSet arguments report. Notice reads Used at the
 * moment of the call, so icons added to a set later are missing from a text already returned.
 */
using System.Text;

namespace BattleKit.ArtGen;

/// <summary>The licence notice of the two icon sets, with the icons the pictures use, and the credits line.</summary>
internal static class Licences
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is stripped from each line, so the text
    /// must stay indented at least that far.
    /// </summary>
    public const string MitNotice = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.
        """;

    /// <summary>
    /// Has no closing full stop because Notice adds one; Modified brings its own.
    /// </summary>
    public const string GameIconsCredit =
        "Game Icons (game-icons.net) by Lorc, Delapouite and the other contributors the set credits, " +
        "licensed under Creative Commons Attribution 3.0 Unported (CC BY 3.0), https://creativecommons.org/licenses/by/3.0/";

    /// <summary>
    /// CC BY 3.0 asks that changes to a work be indicated, so this list has to keep up with what
    /// the drawing code does to the game icons. Credits has its own shorter wording, to be changed
    /// along with it.
    /// </summary>
    public const string Modified =
        "The icons were modified: recoloured (tinted by rarity, people or theme, with a dark rim), scaled, flipped, " +
        "animated by transforms and composed with other icons and shapes into card portraits, unit frames, items, " +
        "chests, badges and backgrounds.";

    /// <summary>
    /// Both arguments have the same type, so swapping them compiles but puts each set's package and
    /// icons under the other's heading. The section order is fixed: emoji licence, game icon
    /// credit, then the icons of each set in the same order.
    /// </summary>
    public static string Notice(IconSet emoji, IconSet game)
    {
        var text = new StringBuilder();
        text.Append("# Art licences\n\n");
        text.Append("The pictures under Resources/ are drawn by tools/ArtGen from two open icon sets.\n\n");
        text.Append($"## Fluent Emoji Flat ({emoji.Package} {emoji.Version})\n\n");
        text.Append("Fluent Emoji by Microsoft Corporation, https://github.com/microsoft/fluentui-emoji, under the MIT License:\n\n");
        foreach (var line in MitNotice.Split('\n'))
        {
            // Quotes the licence line by line. An empty line still gets its mark, since a bare
            // blank line would end the Markdown quote and split the licence into several.
            text.Append(line.Length == 0 ? ">\n" : "> " + line + "\n");
        }
        text.Append($"\n## Game Icons ({game.Package} {game.Version})\n\n");
        text.Append(GameIconsCredit + ".\n\n" + Modified + "\n\n");
        // The number in brackets is the count of names joined on the line below it.
        text.Append($"## Icons used\n\n### {emoji.Prefix} {emoji.Version} ({emoji.Used.Count})\n\n");
        text.Append(string.Join(", ", emoji.Used) + "\n\n");
        text.Append($"### {game.Prefix} {game.Version} ({game.Used.Count})\n\n");
        text.Append(string.Join(", ", game.Used) + "\n");
        return text.ToString();
    }

    /// <summary>The lines the settings screen shows under its credits.</summary>
    public static string Credits(IconSet emoji, IconSet game) =>
        $"Art: Fluent Emoji Flat by Microsoft Corporation (MIT License), {emoji.Package} {emoji.Version}\n" +
        $"Art: Game Icons by Lorc, Delapouite and contributors, CC BY 3.0 (https://creativecommons.org/licenses/by/3.0/), modified (tinted, composed), {game.Package} {game.Version}\n" +
        "Sounds and music: synthesised for BattleKit\n";
}
