using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;

namespace BattleKit;

/// <summary>
/// The loader with a progress bar. The bar reports the work the start really does: the design data built by the
/// game's start-up, the shell's pictures read from disk, then the load of <see cref="sceneName"/>, which replaces
/// this scene when done.
/// </summary>
public sealed class LoaderIOSUI : Component
{
    public AudioSource? audioSource;
    public Mprogress? loadingBar;
    public string sceneName = "Intro";

    /// <summary>Resource folders whose pictures are read before the next scene.</summary>
    public List<string> preloadFolders = [];

    /// <summary>How long to wait for the design data before going on without it (real seconds).</summary>
    public float dataWaitSeconds = 20f;

    // Shares of the bar: design data, pictures, the scene load.
    private const float DataShare = 0.4f, PictureShare = 0.4f, SceneShare = 0.2f;

    // A picture read here is its file's header only; the reads are spread over a few frames, not paced by count.
    private const int PictureFrames = 4;

    /// <summary>What the bar was last told, 0 to 1.</summary>
    [NotSceneField]
    public float reported;

    /// <summary>Pictures read so far and in all.</summary>
    [NotSceneField]
    public int picturesLoaded, pictureCount;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.EndOfFrame;
        StartJingle.Apply(Runtime, audioSource);

        var pictures = Runtime.Resources.Paths()
            .Where(path => preloadFolders.Any(folder => path.StartsWith(folder + "/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
        pictureCount = pictures.Count;
        var perFrame = Math.Max(4, (pictureCount + PictureFrames - 1) / PictureFrames);
        var waited = 0f;
        while (WaitingForData() && waited < dataWaitSeconds || picturesLoaded < pictureCount)
        {
            // A share of the pictures a frame, so the bar moves and the window stays responsive.
            for (var i = 0; i < perFrame && picturesLoaded < pictureCount; i++)
            {
                Runtime.Resources.Load<Texture>(pictures[picturesLoaded++]);
            }
            Report(0);
            waited += Runtime.Time.UnscaledDeltaTime;
            yield return Wait.EndOfFrame;
        }
        if (WaitingForData())
        {
            Runtime.Log.Warning("ui", $"design data not ready after {dataWaitSeconds} s; going on to {sceneName}");
        }

        // Reading the design data leaves tens of megabytes of garbage; one collection here, behind the bar, hands
        // that memory back before the game goes on instead of keeping it for the whole run.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        var load = Runtime.Scenes.LoadAsync(sceneName);
        while (!load.IsDone)
        {
            Report(load.Progress);
            yield return Wait.EndOfFrame;
        }
    }

    private void Report(float sceneProgress)
    {
        var pictures = pictureCount == 0 ? 1f : picturesLoaded / (float)pictureCount;
        // Without a start-up that builds the design data here, its share drops out of the bar.
        reported = EngineRunning()
            ? DataShare * (DesignDataReady() ? 1f : 0f) + PictureShare * pictures + SceneShare * sceneProgress
            : (PictureShare * pictures + SceneShare * sceneProgress) / (PictureShare + SceneShare);
        loadingBar?.UpdateProgress(reported);
    }

    private bool EngineRunning() => Runtime.Services.TryGet<IStartProgress>() is not null;

    private bool DesignDataReady() => Runtime.Services.TryGet<IStartProgress>() is not { IsLoadingDesignData: true };

    private bool WaitingForData() => EngineRunning() && !DesignDataReady();
}
