/*
 * Checks how DesignDataWarmUp reads a document file on a worker and hands over its text and parsed
 * form. Each test writes a file into a temporary folder of its own, starts the warm-up on that
 * path and awaits Done, with a bound of sixty seconds, before it looks at Text or calls
 * TakeDocument.
 */
using BattleKit.Json;
using Xunit;

namespace BattleKit.Tests.Data;

public sealed class DesignDataWarmUpTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "battlekit-warmup-" + Guid.NewGuid().ToString("N"));

    public DesignDataWarmUpTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_worker_hands_over_the_file_text_and_its_parsed_document_once_and_only_for_that_very_text()
    {
        var path = Path.Combine(_folder, "document.txt");
        var text = FieldJson.Serialize(new GameConfigurationHolder { Incremental = 12, CardData = "[{\"iD\":0,\"mana\":4}]" });
        await File.WriteAllTextAsync(path, text);

        var warmUp = DesignDataWarmUp.Start(path);
        await warmUp.Done.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(text, warmUp.Text);
        // An equal text read elsewhere is another reading: it parses its own document.
        Assert.Null(warmUp.TakeDocument(new string(text)));
        // The match is by string instance, not by content: the equal copy above got null and did
        // not use up the document.
        var document = warmUp.TakeDocument(warmUp.Text);
        Assert.Equal(12, document!.Incremental);
        Assert.Equal("[{\"iD\":0,\"mana\":4}]", document.CardData);
        Assert.Null(warmUp.TakeDocument(warmUp.Text));
    }

    [Theory]
    [InlineData("missing.txt", null)]
    [InlineData("broken.txt", "{\"Incremental\":")]
    public async Task A_missing_or_unreadable_document_hands_over_nothing(string name, string? content)
    {
        var path = Path.Combine(_folder, name);
        // With null content no file is created, which makes the missing case; the other case is
        // JSON cut off after a member name.
        if (content is not null)
        {
            await File.WriteAllTextAsync(path, content);
        }
        var warmUp = DesignDataWarmUp.Start(path);
        await warmUp.Done.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Null(warmUp.Text);
        Assert.Null(warmUp.TakeDocument(content));
    }
}
