using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The headless frame of the home screen a returning player sees (see <see cref="ShippedGame"/>): the real backend
/// on loopback, a first session to make the account, a second start to home, its opening moves settled. One
/// operation is one frame, averaged over sixty (a second, so the countdowns turn once in each).
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*HomeScreen*'
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBenchmark
{
    private ShippedGame _game = null!;

    [GlobalSetup]
    public async Task Setup() => _game = await ShippedGame.AtHomeAsync();

    [Benchmark(OperationsPerInvoke = ShippedGame.Frames)]
    public int Frame() => _game.StepSecond();

    [GlobalCleanup]
    public async Task Cleanup() => await _game.DisposeAsync();
}
