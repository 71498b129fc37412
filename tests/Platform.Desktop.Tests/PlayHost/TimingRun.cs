using System.Diagnostics;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;

namespace BattleKit.PlayHost;

/// <summary>
/// Times the window's main thread per frame (update, draw and present, as the loop runs them) over a number of
/// frames: first the Test field with 200 units fighting under the battle display and a hand of eight cards, then
/// the same field empty. Not a test: it prints the figures for the notes.
/// </summary>
public sealed class TimingRun(int frames) : IFramePlayer
{
    const float Warm = 60;

    enum Stage { Fight, Empty, Done }

    Stage _stage = Stage.Fight;
    bool _placed;
    int _counted = -1;
    long _last;
    readonly List<double> _times = [];

    public TimingReport Report { get; } = new();

    public bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        runtime.MakeCurrent();
        var now = Stopwatch.GetTimestamp();
        if (_counted >= Warm)
            _times.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
        if (BattleManager.instance is not { isLoad: true } battle)
            return false;
        if (!_placed)
        {
            Prepare(runtime, battle, _stage == Stage.Fight ? 200 : 0);
            _placed = true;
            _counted = 0;
            return false;
        }
        if (++_counted < frames + Warm)
            return false;
        var figures = new TimingFigures(_times.Average(), Percentile(0.95), _times.Max(), _times.Count, battle.units.Count);
        _times.Clear();
        if (_stage == Stage.Fight)
        {
            Report.Fight = figures;
            _stage = Stage.Empty;
            _placed = false;
            _counted = -1;
            runtime.Scenes.Load("Test");
            return false;
        }
        Report.Empty = figures;
        _stage = Stage.Done;
        return true;
    }

    double Percentile(double p)
    {
        var sorted = _times.OrderBy(t => t).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    static void Prepare(Runtime runtime, BattleManager battle, int units)
    {
        foreach (var card in runtime.FindObjectsOfType<CardController>())
            runtime.Destroy(card.GameObject);
        runtime.Instantiate(runtime.Resources.Load<GameObject>("UI/BattleUI")!);
        var hand = runtime.Instantiate(runtime.Resources.Load<GameObject>("UI/CardBattlePanel")!).GetComponent<BattleHand>()!;
        var cards = DataHolder.Cards()!.cards;
        hand.Load([.. Enumerable.Range(0, cards.Length).Where(i => cards[i].isAvailable && cards[i].cardType == CardType.Unit).Take(8)
            .Select(id => new PlayerCard { cardId = id, level = 1 })]);
        if (units == 0)
            return;
        string[] kinds = ["Human Soldier", "Human Archer", "Human Mage", "Orc Soldier", "Orc Archer", "Orc Shaman"];
        var rows = DataHolder.Units()!.units;
        var ids = kinds.Select(k => Array.FindIndex(rows, u => u.languageItem[0].Name == k)).ToArray();
        for (var team = 1; team <= 2; team++)
        {
            for (var i = 0; i < units / 2; i++)
            {
                var x = (team == 1 ? -1 : 1) * (4 + (i / 20 * 2.6f));
                var y = -30 + (i % 20 * 2.5f);
                battle.LoadUnit(ids[((team - 1) * 3) + (i % 3)], 0, team, u => u.Transform.Position = new Vector3(x, y, 10 * y));
            }
        }
        battle.StartBattle();
    }
}

/// <summary>Milliseconds of main-thread time per frame over one timed stretch, and the units alive at its end.</summary>
public sealed record TimingFigures(double MeanMs, double P95Ms, double WorstMs, int Frames, int UnitsAtEnd);

public sealed class TimingReport
{
    public TimingFigures? Fight { get; set; }
    public TimingFigures? Empty { get; set; }
}
