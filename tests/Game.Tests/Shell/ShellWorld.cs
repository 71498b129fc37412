using BattleKit.Platform;
using BattleKit.Tests.Shared;

namespace BattleKit.Tests.Shell;

/// <summary>The shared services of <see cref="ServicesWorld"/> plus the panel manager made from its shipped template.</summary>
public sealed class ShellWorld : IDisposable
{
    public ShellWorld(bool withHome = false)
    {
        Services = new ServicesWorld().Ready();
        Manager = Runtime.Instantiate(Runtime.Resources.LoadTemplate("UI/UIManager")!).GetComponent<UIManager>()!;
        if (withHome)
        {
            Home = Runtime.CreateObject("Home").AddComponent<HomeUI>();
        }
        Runner.Step();
    }

    public ServicesWorld Services { get; }

    public UIManager Manager { get; }

    public HomeUI? Home { get; }

    public Runtime Runtime => Services.Runtime;

    public BattleKit.Platform.Headless.HeadlessRunner Runner => Services.Runner;

    /// <summary>Live objects of that name anywhere in the world.</summary>
    public int Count(string name) =>
        Runtime.FindObjectsOfType<UIPanel>(includeInactive: true).Count(p => p.GameObject.Name == name);

    public void Dispose() => Services.Dispose();
}
