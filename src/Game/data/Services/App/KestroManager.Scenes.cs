using System.Collections;
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit;

// The scene change: the curtain closes while the music fades, every sound stops, the scene loads, the music
// comes back, a battle scene finishes its set-up, and the curtain opens again. All on unscaled time, so a
// paused battle can still leave.
public partial class KestroManager
{
    public const string CurtainClose = "Close";
    public const string CurtainOpen = "Open";
    private const float ClosePhaseSeconds = 1.5f;

    private bool changingScene;

    /// <summary>True while a scene change runs.</summary>
    public bool IsChangingScene => changingScene;

    /// <summary>Starts the change and returns at once; a request while one runs is ignored.</summary>
    public void LoadSceneWithLoading(string sceneName)
    {
        if (changingScene)
        {
            Runtime.Log.Warning("game", $"scene change to {sceneName} ignored: another one is under way");
            return;
        }
        changingScene = true;
        StartRoutine(ChangeScene(sceneName));
    }

    private IEnumerator ChangeScene(string sceneName)
    {
        try
        {
            isLoad = false;
            var musicWasOn = music.IsAlive() && music.volume > 0;
            MusicManager.instance?.PlaySound("LoadClose");
            Runtime.Services.TryGet<KestroEngine>()?.OnEvent(KestroEventType.OpenScreen, sceneName);
            if (loadingScene.IsAlive())
            {
                loadingScene.GameObject.SetActive(true);
                loadingScene.Play(CurtainClose);
            }

            var elapsed = 0f;
            do
            {
                if (musicWasOn && music.IsAlive())
                {
                    music.volume = Math.Max(0, music.volume - 1 / ClosePhaseSeconds);
                }
                elapsed += Runtime.Time.UnscaledDeltaTime;
                yield return Wait.EndOfFrame;
            }
            while (elapsed < ClosePhaseSeconds);

            StopAllSound();
            // What only the old scene used goes now; the next scene loads what it needs.
            Runtime.Resources.ReleaseUnused();
            var load = Runtime.Scenes.LoadAsync(sceneName);
            while (!load.IsDone)
            {
                yield return null;
            }
            if (load.Error is { } error)
            {
                Runtime.Log.Error("game", $"scene {sceneName} did not load: {error}");
            }
            if (musicWasOn && music.IsAlive())
            {
                music.volume = originalMusicVolume;
            }
            while (Neighbours.Battle(Runtime) is { isLoad: false, isStopped: false })
            {
                yield return null;
            }

            isLoad = true;
            MusicManager.instance?.PlaySound("LoadOpen");
            var openLength = 0f;
            if (loadingScene.IsAlive())
            {
                loadingScene.Play(CurtainOpen);
                openLength = loadingScene.GetCurrentAnimatorStateInfo(0).Length;
            }
            for (var t = 0f; t < openLength; t += Runtime.Time.UnscaledDeltaTime)
            {
                yield return null;
            }
            if (loadingScene.IsAlive())
            {
                loadingScene.GameObject.SetActive(false);
            }
        }
        finally
        {
            changingScene = false;
        }
    }
}
