using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.Tests.Data;

namespace BattleKit.Tests.Shared;

/// <summary>
/// Design data with a few enabled languages and dialog rows, and the services objects made from the shipped
/// templates in a headless game, all held by the harness's runtime.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    /// <summary>Dialog rows: per language index the text "&lt;row&gt;-&lt;language&gt;"; row 3 is empty in languages past 0.</summary>
    public const int DialogCount = 5;

    public ServicesWorld(int[]? languageIds = null, string culture = "en-US", Action<ServicesHarness>? beforeStart = null, bool gameLoaded = true)
    {
        languageIds ??= [12, 45];
        var rows = Enumerable.Range(0, DialogCount).Select(row =>
            "{\"languageItem\":[" + string.Join(",", languageIds.Select((_, lang) =>
                $"{{\"Name\":\"{(row == 3 && lang > 0 ? "" : $"{row}-{lang}")}\",\"Description\":\"\"}}")) + "]}");
        Harness = new ServicesHarness(culture);
        DesignData.Load(DesignData.Document(
            ("LanguageData", string.Join("\n", languageIds.Select(i => i.ToString(CultureInfo.InvariantCulture)))),
            ("DialogData", "[" + string.Join(",", rows) + "]")));
        beforeStart?.Invoke(Harness);
        var runtime = Harness.Runtime;
        Game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
        Game.isLoad = gameLoaded;
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/KestroManager")!);
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/MusicManager")!);
        var canvas = UiFactory.CreateCanvas(runtime, "Screen");
        Heading = UiFactory.CreateLabel(canvas.Transform, "Heading", "", new System.Numerics.Vector2(400, 60));
        HeadingText = Heading.GameObject.AddComponent<LanguageUI>();
        HeadingText.dialogId = 2;
    }

    public ServicesHarness Harness { get; }

    public GameManager Game { get; }

    public Label Heading { get; }

    public LanguageUI HeadingText { get; }

    public Runtime Runtime => Harness.Runtime;

    public HeadlessRunner Runner => Harness.Runner;

    public KestroManager Manager => Harness.Manager;

    public RecordingAudioOutput Audio => Harness.Audio;

    /// <summary>Steps until the language is chosen.</summary>
    public ServicesWorld Ready()
    {
        Runner.StepUntil(() => KestroManager.instance is { isLoad: true }, 60);
        return this;
    }

    public void Dispose()
    {
        Harness.Dispose();
    }
}
