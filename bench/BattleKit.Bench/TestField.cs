using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.TestKit;

namespace BattleKit.Bench;

/// <summary>The battle benchmarks' field: the shipped design data and the Test scene with its cards taken away.</summary>
internal static class TestField
{
    private const float FrameTime = 1f / 60f;

    public static GameConfigurationHolder ReadDesignData()
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameConfig_GameConfigurationHolder.txt"));
        if (!Json.FieldJson.TryDeserialize<GameConfigurationHolder>(text, out var document, out var error))
        {
            throw new InvalidOperationException("the design data does not read: " + error);
        }
        return document!;
    }

    /// <summary>
    /// A new current runtime with the Test field loaded and empty; <paramref name="prepare"/> sets up its systems
    /// before the scene loads.
    /// </summary>
    public static Runtime Open(GameConfigurationHolder document, Action<Runtime> prepare)
    {
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), RandomSeed = 20261227, AssetsRoot = RepoPaths.Assets, Log = Log.Silent });
        runtime.MakeCurrent();
        if (!DataHolder.Instance().Init(document, out var error))
        {
            throw new InvalidOperationException("the design data does not load: " + error?.Message);
        }
        GameComponents.Register(runtime);
        prepare(runtime);
        runtime.Services.Register<IBattleRules>(new StandInBattleRules());
        runtime.Services.Register<IBattleShell>(new StandInBattleShell());
        runtime.Services.Register<IMatchRecorder>(new FightOnlyMatches());
        runtime.Scenes.Load("Test");
        foreach (var card in runtime.FindObjectsOfType<CardController>())
        {
            runtime.Destroy(card.GameObject);
        }
        for (var i = 0; i < 5 && BattleManager.instance is not { isLoad: true }; i++)
        {
            runtime.Step(FrameTime);
        }
        return runtime;
    }
}
