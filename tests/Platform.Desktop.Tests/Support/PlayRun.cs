using System.Text.Json;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>
/// One run of the play host on a display of its own, driven by xdotool: its report (checked for an error first) and
/// the screenshots it took.
/// </summary>
public sealed class PlayRun : IDisposable
{
    readonly JsonDocument _document;

    PlayRun(JsonDocument document, string shots)
    {
        _document = document;
        Shots = shots;
        Steps = string.Join('\n', Report.GetProperty("Steps").EnumerateArray().Select(s => s.GetString()));
    }

    public JsonElement Report => _document.RootElement;

    /// <summary>The steps the host reports having played, one a line: the message of a failed check.</summary>
    public string Steps { get; }

    public string Shots { get; }

    /// <summary>Runs the host with the given mode (e.g. a scene) in the folder; fails on an exit code, a logged error or a failed step.</summary>
    public static async Task<PlayRun> RunAsync(TempFolder folder, string[] mode, TimeSpan limit)
    {
        ChildProcess.RequireDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup test installs it");
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        var reportFile = folder.File("play.json");
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.PlayHost,
            [.. mode, "--data-dir", folder.File("data"), "--report", reportFile, "--shots", shots], limit: limit);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        var run = new PlayRun(JsonDocument.Parse(File.ReadAllText(reportFile)), shots);
        Assert.True(run.Report.GetProperty("Error").GetString() == "", run.Report.GetProperty("Error").GetString() + "\n" + run.Steps);
        return run;
    }

    /// <summary>A screenshot the run took; copied to BATTLEKIT_SHOTS when that names a folder.</summary>
    public Picture Keep(string name)
    {
        var path = Path.Combine(Shots, name + ".png");
        Assert.True(File.Exists(path), $"no {name} picture");
        var keep = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
        if (!string.IsNullOrEmpty(keep))
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        return Picture.Load(path);
    }

    public void Dispose() => _document.Dispose();
}
