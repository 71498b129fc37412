using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The headless frame of a battle screen as the player sees it: the Test field with 200 units fighting (0 for the
/// empty field), the battle display and a hand of eight cards, stepped at 1/60 s with the toolkit's draw list and
/// the desktop host's plan of it built each frame. One operation is one frame, averaged over ten.
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*BattleScreen*'
/// </summary>
[MemoryDiagnoser]
public class BattleScreenBenchmark
{
    private const float FrameTime = 1f / 60f;
    private Runtime _runtime = null!;
    private GameConfigurationHolder _document = null!;
    private FontStack _fonts = null!;
    private readonly DrawPlan _plan = new();

    private sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    [Params(0, 200)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _document = TestField.ReadDesignData();
        _fonts = FontStack.FromMachine(_ => { });
    }

    [IterationSetup]
    public void NewBattle()
    {
        _runtime?.Dispose();
        _runtime = TestField.Open(_document, runtime =>
        {
            var ui = UiSystem.For(runtime);
            ui.ScreenSize = new Vector2(1280, 720);
            ui.Renderer = new PlanningRenderer(new FontStashMetrics(_fonts), _plan);
        });
        _runtime.Instantiate(_runtime.Resources.Load<GameObject>("UI/BattleUI")!);
        var hand = _runtime.Instantiate(_runtime.Resources.Load<GameObject>("UI/CardBattlePanel")!).GetComponent<BattleHand>()!;
        var units = DataHolder.Cards()!.cards;
        hand.Load([.. Enumerable.Range(0, units.Length).Where(i => units[i].isAvailable && units[i].cardType == CardType.Unit).Take(8)
            .Select(id => new PlayerCard { cardId = id, level = 1 })]);
        var battle = BattleManager.instance!;
        if (Units > 0)
        {
            BattleFrameBenchmark.Place(battle, Units / 2);
            battle.StartBattle();
        }
        for (var i = 0; i < 90; i++)
        {
            _runtime.Step(FrameTime);
        }
    }

    [Benchmark(OperationsPerInvoke = 10)]
    public int Frame()
    {
        for (var i = 0; i < 10; i++)
        {
            _runtime.Step(FrameTime);
        }
        return _plan.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _fonts.Dispose();
    }
}
