using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>
/// A headless battle over the shipped design data and battle scenes, stepped at a fixed frame time from a fixed
/// clock and seed, with stand-in rules, shell and match records the test can stage. Tests using it belong to the
/// design-data collection.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private static readonly Lazy<GameConfigurationHolder> Shipped = new(() =>
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameConfig_GameConfigurationHolder.txt"));
        Assert.True(BattleKit.Json.FieldJson.TryDeserialize<GameConfigurationHolder>(text, out var document, out var error), error?.ToString());
        return document!;
    });

    public BattleWorld(int seed = 20261227, Vector2? screen = null, bool standInRules = true)
    {
        Runner = new HeadlessRunner(RepoPaths.Assets, randomSeed: seed, clockUtc: new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc));
        Runner.FrameTime = FrameTime;
        Runtime.MakeCurrent();
        DesignData.Load(Shipped.Value);
        GameComponents.Register(Runtime);
        UiSystem.For(Runtime).ScreenSize = screen ?? new Vector2(1280, 720);
        Seed = seed;
        if (standInRules)
        {
            Runtime.Services.Register<IBattleRules>(Rules);
        }
        Runtime.Services.Register<IBattleShell>(Shell);
        Runtime.Services.Register<IMatchRecorder>(Matches);
    }

    public int Seed { get; }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public StandInBattleRules Rules { get; } = new();

    public StandInBattleShell Shell { get; } = new();

    public FightOnlyMatches Matches { get; } = new();

    public BattleManager Battle => BattleManager.instance ?? throw new InvalidOperationException("no battle");

    public LevelEditor Setup => LevelEditor.instance ?? throw new InvalidOperationException("no set-up");

    public RecordingAudioOutput Audio => (RecordingAudioOutput)AudioSystem.For(Runtime).Output;

    /// <summary>Loads a battle scene, optionally changes its mode first, re-seeds and steps until the start routine is done.</summary>
    public BattleWorld Open(string scene = "Test", ArenaType? mode = null, bool prePlaced = true)
    {
        Runtime.Scenes.Load(scene);
        Runtime.Random.Seed(Seed);
        if (mode is { } m)
        {
            Setup.arenaType = m;
        }
        if (!prePlaced)
        {
            foreach (var card in Runtime.FindObjectsOfType<CardController>())
            {
                Runtime.Destroy(card.GameObject);
            }
        }
        Runner.StepUntil(() => BattleManager.instance is { isLoad: true }, 120);
        return this;
    }

    /// <summary>A unit's position in the shipped table, read without loading the holder.</summary>
    public static int UnitIdIn(string name)
    {
        using var rows = System.Text.Json.JsonDocument.Parse(Shipped.Value.UnitData);
        var i = 0;
        foreach (var row in rows.RootElement.EnumerateArray())
        {
            if (row.GetProperty("languageItem")[0].GetProperty("Name").GetString() == name)
            {
                return i;
            }
            i++;
        }
        throw new ArgumentException("no unit " + name);
    }

    public static int UnitId(string name)
    {
        var units = DataHolder.Units()!.units;
        for (var i = 0; i < units.Length; i++)
        {
            if (units[i].languageItem[0].Name == name)
            {
                return i;
            }
        }
        throw new ArgumentException("no unit " + name);
    }

    public static int CardOf(int unitId)
    {
        var cards = DataHolder.Cards()!.cards;
        for (var i = 0; i < cards.Length; i++)
        {
            if (cards[i].unitId == unitId)
            {
                return i;
            }
        }
        throw new ArgumentException("no card for unit " + unitId);
    }

    /// <summary>Places a card of units on the field through a card on the field, and returns the card's units.</summary>
    public List<UnitController> Place(int unitId, int team, Vector2 at, int count = 1, int level = 0)
    {
        var go = Runtime.CreateObject("Placed " + unitId);
        go.Transform.Position = new Vector3(at, 10 * at.Y);
        var card = go.AddComponent<CardController>();
        card.unitId = unitId;
        card.teamId = team;
        card.level = level;
        card.unitNumber = count;
        List<UnitController>? placed = null;
        card.Load(false, units => placed = [.. units]);
        Runner.StepUntil(() => placed is not null, 10);
        return placed!;
    }

    /// <summary>One unit, loaded and registered, standing at a point, not yet started.</summary>
    public UnitController Spawn(int unitId, int team, Vector2 at, int level = 0)
    {
        UnitController? unit = null;
        Battle.LoadUnit(unitId, level, team, u => unit = u);
        Assert.NotNull(unit);
        unit!.Transform.Position = new Vector3(at, 10 * at.Y);
        return unit;
    }

    /// <summary>250 a side of melee, ranged and casters in a grid on each half, placed while deploying.</summary>
    public void PlaceArmies(int perSide)
    {
        string[] kinds = ["Human Soldier", "Human Archer", "Human Mage", "Orc Soldier", "Orc Archer", "Orc Shaman"];
        var ids = kinds.Select(UnitId).ToArray();
        for (var team = 1; team <= 2; team++)
        {
            for (var i = 0; i < perSide; i++)
            {
                var column = i / 20;
                var row = i % 20;
                var x = (team == 1 ? -1 : 1) * (30 + (column * 2.6f));
                var y = -30 + (row * 2.5f);
                var kind = ids[((team - 1) * 3) + (i % 3)];
                Spawn(kind, team, new Vector2(x, y));
            }
        }
    }

    public void Dispose()
    {
        Runner.Dispose();
    }
}
