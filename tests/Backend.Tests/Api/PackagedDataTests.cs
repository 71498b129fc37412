/*
 * Compares what the backend serves with the asset files of the repository, which are the expected
 * values here, so editing an asset needs no change in the tests. One test covers the application
 * data rows, the other the event icons under the builds route. Both only read from the shared
 * backend.
 */
using BattleKit.Backend.Tests.Support;
using BattleKit.TestKit;

namespace BattleKit.Backend.Tests.Api;

public sealed class PackagedDataTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task The_shipped_design_document_constants_and_application_rows_are_served_as_packaged()
    {
        var reply = await backend.NewClient().PostAsync("GetApplicationData");
        var rows = reply.Data().GetProperty("ApplicationDatas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString()!);

        var data = Path.Combine(RepoPaths.Assets, "Data");
        // Compared as raw text, so even a change of whitespace in the served design document
        // fails.
        Assert.Equal(await File.ReadAllTextAsync(Path.Combine(data, "GameConfig_GameConfigurationHolder.txt")), rows["GameConfig_GameConfigurationHolder"]);
        // The constants are served as packaged but for the season and event dates, which the backend rolls forward
        // once they have passed, and the update-log address, which is always the backend's own picture.
        static string WithoutSchedule(string json)
        {
            // Both sides pass through the same parse and rewrite, which evens out whitespace. The
            // order of properties still counts, since JsonObject keeps it.
            var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
            foreach (var name in new[] { "seasonId", "startSeason", "endSeason", "eventConfigurations", "updateLogUrl" })
            {
                // Remove does nothing when the name is absent, so either side may lack one of
                // these fields.
                node.Remove(name);
            }
            return node.ToJsonString();
        }
        Assert.Equal(WithoutSchedule(await File.ReadAllTextAsync(Path.Combine(data, "GameEngine_DataConfiguration.json"))), WithoutSchedule(rows["GameEngine_DataConfiguration"]));
        // The address left out of the comparison above is checked here by its ending only, as its
        // start depends on where the backend listens.
        Assert.EndsWith("/builds/" + backend.Host.Settings.ApplicationKey + "/updatelog.png",
            (string?)System.Text.Json.Nodes.JsonNode.Parse(rows["GameEngine_DataConfiguration"])!["updateLogUrl"], StringComparison.Ordinal);
        // The name of a file without its extension is the name of its row. A file that isn't
        // served fails at the dictionary lookup.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "ApplicationData")))
        {
            Assert.Equal(await File.ReadAllTextAsync(file), rows[Path.GetFileNameWithoutExtension(file)]);
        }
        Assert.Contains("GameEngine_BuildConfigurationLocation", rows.Keys);
    }

    [Fact]
    public async Task The_shipped_event_icons_are_served_by_their_names_and_nothing_else_is()
    {
        var key = backend.Host.Settings.ApplicationKey;
        var icons = Path.Combine(RepoPaths.Assets, "Resources", "Icon", "Events");
        var shipped = Directory.EnumerateFiles(icons, "*.png").ToList();
        // Without this check an empty icon directory would let the loop pass without testing
        // anything, and shipped[0] below would throw.
        Assert.NotEmpty(shipped);
        foreach (var file in shipped)
        {
            using var reply = await backend.Http.GetAsync($"{backend.Host.BaseUrl}/builds/{key}/event-{Path.GetFileName(file)}");
            Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
            Assert.Equal(await File.ReadAllBytesAsync(file), await reply.Content.ReadAsByteArrayAsync());
        }
        var name = Path.GetFileName(shipped[0]);
        // The paths are, in order: a wrong application key, an icon that doesn't exist, a real
        // icon without its event- prefix, and two that try to climb out of the icon directory. The
        // slashes are written as %2F so that the climb reaches the server as part of the file
        // name.
        foreach (var path in new[] { $"/builds/other/event-{name}", $"/builds/{key}/event-none.png", $"/builds/{key}/{name}",
            $"/builds/{key}/event-..%2F..%2FData%2FGameEngine_DataConfiguration.json", $"/builds/{key}/event-..%2F{name}" })
        {
            using var reply = await backend.Http.GetAsync(backend.Host.BaseUrl + path);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        }
    }
}
