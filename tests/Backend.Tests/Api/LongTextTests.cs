/*
 * Checks that WireJson writes a row with a long value exactly as the plain serializer would, and
 * parses it back unchanged. Lengths run from 100 characters to 2.9 million, with 8192 and 8193 on
 * either side of a boundary.
 */
using System.Text.Json;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;

namespace BattleKit.Backend.Tests.Api;

public sealed class LongTextTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(8192)]
    [InlineData(8193)]
    [InlineData(2_900_000)]
    public void A_long_row_value_is_written_in_pieces_as_it_would_be_written_whole_and_reads_back(int length)
    {
        // Quotes, back-slashes, a control character, accents and surrogate pairs, cut across the pieces.
        const string Piece = "{\"CardData\":\"[{\\\"iD\\\":0}]\"}\u0001é😀";
        // Piece is 31 UTF-16 units long, so length 100 takes 100 / 31 + 1 = 4 copies, 124 units,
        // cut back to 100.
        var value = string.Concat(Enumerable.Repeat(Piece, length / Piece.Length + 1))[..length];
        // A cut between the halves of the emoji would leave a lone surrogate, which JSON text
        // can't carry back unchanged.
        if (char.IsHighSurrogate(value[^1]))
        {
            value = value[..^1] + "x";
        }
        var row = new ApplicationData { attr_name = "GameConfig_GameConfigurationHolder", attr_value = value, attr_type = "GameEngine" };

        var written = WireJson.Serialize(row);

        var whole = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["attr_name"] = row.attr_name,
            ["attr_value"] = value,
            ["attr_type"] = row.attr_type,
        }, WireJson.Options);
        Assert.Equal(whole, written);
        Assert.Equal(value, WireJson.TryParse<ApplicationData>(written)!.attr_value);
    }
}
