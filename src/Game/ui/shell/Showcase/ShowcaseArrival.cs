using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>How the developer scenes reach home: design data and a sample player in place, then the home scene.</summary>
public static class ShowcaseArrival
{
    public static IEnumerator ArriveHome(Runtime runtime, int language, Action<PlayerData> setUpPlayer, Action? beforeHome = null)
    {
        while (GameManager.instance is null)
        {
            yield return null;
        }
        var game = GameManager.instance;
        // When the game's start-up runs, let it load its own player first; the sample replaces it afterwards.
        if (runtime.Services.TryGet<IStartProgress>() is { } start)
        {
            while (start.IsLoadingDesignData || !game.isLoad)
            {
                yield return null;
            }
        }
        else if (DataHolder.Dialogs() is null)
        {
            ServicesShowcase.LoadPackagedDesignData(runtime);
        }
        setUpPlayer(game.myPlayer);
        game.isLoad = true;
        while (KestroManager.instance is not { isLoad: true })
        {
            yield return null;
        }
        if (language >= 0)
        {
            KestroManager.instance.ApplyLanguage(language);
        }
        beforeHome?.Invoke();
        runtime.Scenes.Load("Home");
    }
}
