using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;

namespace BattleKit.Tests.Game;

/// <summary>
/// The game-state manager with the shipped design data (or an edited copy) and no engine: for rules that neither
/// save nor reach the network. Device seven hours east of UTC.
/// </summary>
public sealed class OfflineGame : IDisposable
{
    readonly string _directory = Path.Combine(Path.GetTempPath(), "battlekit-offline-" + Guid.NewGuid().ToString("N"));

    public OfflineGame(GameConfigurationHolder? document = null, DateTime? utc = null)
    {
        Directory.CreateDirectory(_directory);
        // No engine: server time is the runtime's clock.
        Runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: utc ?? new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc));
        Runner.Clock.TimeZone = GameRun.FarEast;
        Runtime.MakeCurrent();
        DesignData.Load(document ?? PackagedContent.Document());
        Store = new SaveStore(_directory, Log.Silent);
        DeviceServices.For(Runtime).Store = Store;
        Neighbours = RecordingNeighbours.RegisterIn(Runtime);
        Game = Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        Runner.Step(1, 0.05f);
    }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public SaveStore Store { get; }

    public RecordingNeighbours Neighbours { get; }

    public GameManager Game { get; }

    public PlayerData P => Game.myPlayer;

    public void Dispose()
    {
        Runner.Dispose();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A battle set-up as the mana rules read it.</summary>
public sealed class StandInLevelEditor(ArenaType arenaType, GameEvent? gameEvent) : ILevelEditor
{
    public ArenaType arenaType { get; } = arenaType;

    public GameEvent? gameEvent { get; } = gameEvent;
}
