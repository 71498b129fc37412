/*
 * Loads a gallery host run's JSON report into records that tests can check by property.
 */
using System.Text.Json;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>The gallery host's account of its run (see the host's HostReport).</summary>
public sealed record GalleryReport(int Width, int Height, int Frames, string Audio, bool BrokenClipRefused,
    List<GalleryText> Texts, int[] ChangingProbe, int[] MissingProbe)
{
    /// <summary>
    /// Properties the JSON leaves out keep their initial values: 0 for the counts and an empty
    /// ClickError.
    /// </summary>
    public int ClicksSent { get; init; }
    public int ClicksLanded { get; init; }
    public int ClicksInOneFrame { get; init; }
    public string ClickError { get; init; } = "";

    /// <summary>
    /// The exception here answers a file holding the JSON literal null; malformed JSON throws from
    /// the deserializer.
    /// </summary>
    public static GalleryReport Load(string path) =>
        JsonSerializer.Deserialize<GalleryReport>(File.ReadAllText(path))
        ?? throw new InvalidDataException($"{path} holds no report");
}

public sealed record GalleryText(string Text, float X, float Y, float Width, float Height, List<int> Missing);
