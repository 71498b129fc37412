using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>The component types of the game's assemblies, for scene and template documents.</summary>
public static class GameComponents
{
    public static void Register(Runtime runtime)
    {
        runtime.Components.RegisterAssembly(typeof(KestroEngine).Assembly);
        runtime.Components.RegisterAssembly(typeof(KestroManager).Assembly);
        runtime.Components.RegisterAssembly(typeof(GameComponents).Assembly);
        // The game's templates draw pictures (the popups' frames): pictures load wherever the templates do.
        BattleKit.Platform.UI.UiSystem.For(runtime);
    }
}
