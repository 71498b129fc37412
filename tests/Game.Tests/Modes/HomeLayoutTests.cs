/*
 * Scrolls the home map through its whole range and compares screen rectangles, then hit-tests the
 * open buildings one after another. The first pass takes the box that Drawn gives for a building,
 * cuts it to the map's view with Intersection, and uses Intersection again to see whether the rest
 * meets a fixed control. The second pass scrolls to the building that owns each button and asks
 * the UI system what lies at the button's centre. Rectangles hold only for the current scroll
 * position, so each move is followed by a frame step before any is read.
 */
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// Home at 1280x720 with every building open: wherever the map is scrolled, no castle, mode building or camp lies
/// under the free-card offer or the bottom row (free coins, chest slots, the ad box), and each of them takes a tap
/// at its centre.
/// </summary>
public sealed class HomeLayoutTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;

    public async Task InitializeAsync() => _fixture = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    [Fact]
    public async Task No_building_lies_under_the_free_card_or_the_bottom_row_and_each_takes_a_tap_at_its_centre()
    {
        await using var s = new ModesSession(_fixture.Host, _fixture.NewDirectory("layout"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            p.arenaId = 8;
            // Fills the list up to nine entries, using the count as the next id, so a list that
            // holds only arena 0 gains 1 to 8.
            while (p.playerArenas.Count <= 8)
            {
                p.playerArenas.Add(new PlayerArena(p.playerArenas.Count));
            }
            p.level = 5;
            p.campId = 8;
        });
        var home = s.Home;
        var ui = UiSystem.For(s.Runner.Runtime);
        Assert.Equal((1280f, 720f), (ui.ScreenSize.X, ui.ScreenSize.Y));

        var controls = new List<(string Name, GameObject Control)>
        {
            ("free card", s.Runner.Find("Canvas/FreeCard")),
            ("free coins", home.coinCollector!.GameObject),
            ("ad box", home.adFreePanel!.Transform.Parent!.GameObject),
        };
        controls.AddRange(home.chestPanel!.chestSlots.Select((slot, i) => ($"chest slot {i}", slot)));
        var buildings = home.arenaUIs.Select(a => a.GameObject)
            .Concat(home.campUIs.Select(c => c.GameObject))
            .Concat(new Component[] { home.trophyUI!, home.sagaUI!, home.bossUI!, home.endlessUI!, home.dragonUI!, home.towerUI! }.Select(b => b.GameObject))
            .ToList();
        // 13 castles, 13 camps and 6 mode buildings; a building missing from the list would
        // otherwise go unchecked without a failure.
        Assert.Equal(13 + 13 + 6, buildings.Count);

        var map = home.map!;
        var view = map.ViewRect.ScreenRect;
        // Visits 21 positions, 0 to 1 in steps of 0.05. The bound lies just over 1 because the
        // summed floats may end slightly above it, which would drop the far end of the map.
        for (var at = 0f; at <= 1.0001f; at += 0.05f)
        {
            map.HorizontalNormalizedPosition = at;
            s.Runner.Step(1);
            foreach (var building in buildings)
            {
                // Only the part inside the map's view counts. Null means the building draws
                // nothing or is scrolled out of view at this position.
                var shown = Intersection(Drawn(building), view);
                if (shown is not { } r)
                {
                    continue;
                }
                foreach (var (name, control) in controls)
                {
                    var c = control.GetComponent<RectTransform>()!.ScreenRect;
                    Assert.False(Intersection(r, c) is not null, $"{building.Name} at {r} lies under the {name} at {c} (map at {at:F2})");
                }
            }
        }

        // An empty chest slot has nothing to tap.
        foreach (var (name, control) in controls.Where(c => !c.Name.StartsWith("chest", StringComparison.Ordinal) || c.Control.GetComponentInChildren<ChestUI>() is not null))
        {
            var c = control.GetComponent<RectTransform>()!.ScreenRect;
            var hit = ui.HitTest(new System.Numerics.Vector2(c.X + c.Width / 2, c.Y + c.Height / 2));
            Assert.True(hit is not null && hit.Transform.IsChildOf(control.Transform), $"the {name}'s centre is taken by {hit?.Path}");
        }
        var tappable = home.arenaUIs.Select(a => (Component)a.button!)
            .Concat(new Component[] { home.trophyUI!.button!, home.sagaUI!.button!, home.bossUI!.button!, home.endlessUI!.button!, home.dragonUI!.button!, home.towerUI!.button! })
            .Append(home.campUIs[8].campButton!);
        foreach (var button in tappable)
        {
            var owner = buildings.First(b => button.Transform.IsChildOf(b.Transform));
            var rt = owner.GetComponent<RectTransform>()!;
            var width = map.Content!.SizeDelta.X;
            var viewWidth = map.ViewRect.Rect.Width;
            // Turns the building's offset from the content's centre into a scroll fraction that
            // centres it. With a content width of 4000, a view of 1280 and X = 680 this is (2000 +
            // 680 - 640) / 2720 = 0.75. Near the ends the clamp holds it at 0 or 1, and the
            // building then sits off centre. The content must be wider than the view.
            map.HorizontalNormalizedPosition = Math.Clamp((width / 2 + rt.AnchoredPosition.X - viewWidth / 2) / (width - viewWidth), 0, 1);
            s.Runner.Step(1);
            var b = button.GetComponent<RectTransform>()!.ScreenRect;
            var hit = ui.HitTest(new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
            Assert.True(hit is not null && hit.Transform.IsChildOf(button.Transform), $"{owner.Name}'s centre at {b} is taken by {hit?.Path}");
        }
    }

    /// <summary>The box around what a building draws, its first-use hint left out.</summary>
    static Rect? Drawn(GameObject building)
    {
        Rect? box = null;
        foreach (var graphic in building.GetComponentsInChildren<Graphic>(false))
        {
            // Fully transparent images are skipped because they would widen the box beyond what a
            // player can see.
            if (!graphic.Enabled || graphic.GameObject.Path.Contains("/Guide", StringComparison.Ordinal)
                || graphic is Image { Color.A: 0 })
            {
                continue;
            }
            var r = graphic.GetComponent<RectTransform>()!.ScreenRect;
            box = box is { } b ? Rect.MinMax(MathF.Min(b.XMin, r.XMin), MathF.Min(b.YMin, r.YMin), MathF.Max(b.XMax, r.XMax), MathF.Max(b.YMax, r.YMax)) : r;
        }
        return box;
    }

    static Rect? Intersection(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return null;
        }
        var x0 = MathF.Max(r.XMin, b.XMin);
        var y0 = MathF.Max(r.YMin, b.YMin);
        var x1 = MathF.Min(r.XMax, b.XMax);
        var y1 = MathF.Min(r.YMax, b.YMax);
        // The comparison is strict, so touching edges are no overlap: spans 0 to 10 and 10 to 20
        // give x0 = x1 = 10 and null, while 0 to 10 and 8 to 20 give 8 to 10.
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : null;
    }
}
