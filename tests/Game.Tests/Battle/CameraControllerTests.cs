/*
 * Drives the camera controller with simulated pointer input and checks its bounds, drag, drift and
 * saved position. The test class is built anew for each test, so each has its own runner and its
 * own save folder. A camera therefore starts where the test puts it unless an earlier camera in
 * the same test has saved a position. Movement is checked in world units after whole steps.
 */
using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests from reading each other's saved positions.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "battlekit-camera-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner _runner = new();

    public CameraControllerTests()
    {
        Directory.CreateDirectory(_dir);
        _runner.Runtime.MakeCurrent();
        // With the orthographic size of 5.625 this gives 720 / 11.25 = 64 pixels a unit, the
        // figure the drag test relies on.
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        Store = new SaveStore(_dir, new Log(new MemoryLogSink()));
        // The store is in place before any camera exists, since a starting controller reads its
        // saved position.
        DeviceServices.For(_runner.Runtime).Store = Store;
    }

    private SaveStore Store { get; }

    public void Dispose()
    {
        // The runner goes first, so nothing of it is still running when the folder is deleted.
        _runner.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Bounds x 0..100; an orthographic size of 5.625 at 16:9 makes the half width 10.
    private CameraController Camera(float x, float dampening = -1, float inertia = 0)
    {
        var go = _runner.Runtime.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.AddComponent<Camera>().OrthographicSize = 5.625f;
        go.Transform.Position = new Vector3(x, 0, -10);
        var controller = go.AddComponent<CameraController>();
        controller.boundX = new Vector2(0, 100);
        controller.boundY = new Vector2(-50, 50);
        controller.Dampening = dampening;
        controller.Inertia = inertia;
        controller.deltax = 100;
        controller.deltay = 100;
        // One step lets the controller start before the test uses it. That step may already move
        // the view, so callers should not assume it still stands at exactly x.
        _runner.Step();
        return controller;
    }

    [Fact]
    public void Released_near_the_edge_the_view_slides_back_inside_the_soft_margin_and_never_leaves_the_bounds()
    {
        var camera = Camera(12);
        Assert.Equal(10f, camera.width, 3);
        var x = camera.Transform.Position.X;
        Assert.InRange(x, 12f, 15f);
        _runner.StepSeconds(3);
        // The view's centre can go no lower than 0 + 10, and the soft margin ends near 15, so a
        // start at 12 drifts inwards and settles just short of 15.
        Assert.InRange(camera.Transform.Position.X, 14.5f, 15f);

        camera.Transform.Position = new Vector3(3, 0, -10);
        _runner.Step();
        // From 3 the view is put back to the hard limit of 10 within one step; the extra half unit
        // allows for the slide that begins in the same step. On the right the limit is 100 - 10 =
        // 90.
        Assert.InRange(camera.Transform.Position.X, 10f, 10.5f);
        camera.Transform.Position = new Vector3(97, 0, -10);
        _runner.Step();
        Assert.InRange(camera.Transform.Position.X, 89.5f, 90f);
    }

    [Fact]
    public void Without_damping_the_view_follows_the_finger_exactly_and_the_release_saves_the_position()
    {
        var camera = Camera(50);
        _runner.PointerDown(new Vector2(640, 360));
        _runner.Step();
        _runner.PointerMove(new Vector2(740, 360));
        _runner.Step();
        // 100 pixels at 64 pixels a unit: the field follows the finger, so the view moves the other way.
        Assert.Equal(50 - 1.5625f, camera.Transform.Position.X, 3);
        _runner.PointerUp(new Vector2(740, 360));
        _runner.Step();
        Assert.False(camera.isMouseDown);
        Assert.Contains("48.4375", Store.GetRaw(CameraController.SaveKey));

        // Asks for 20 but must appear at the saved 48.4375, which is 50 - 100 / 64.
        var again = Camera(20);
        Assert.Equal(48.4375f, again.Transform.Position.X, 3);
    }

    [Fact]
    public void With_damping_and_inertia_the_view_keeps_drifting_after_the_release()
    {
        var camera = Camera(50, dampening: 10, inertia: 0.5f);
        _runner.PointerDown(new Vector2(640, 360));
        _runner.Step();
        _runner.PointerMove(new Vector2(900, 360));
        _runner.Step();
        _runner.PointerUp(new Vector2(900, 360));
        _runner.Step();
        // Measured after the release step, so any further movement comes from inertia and damping
        // and not from the finger.
        var released = camera.Transform.Position.X;
        _runner.Step(5);
        Assert.True(camera.Transform.Position.X < released - 0.01f, "still drifting left");
    }
}
