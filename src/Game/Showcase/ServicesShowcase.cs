using System.Collections;
using BattleKit.Json;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// A developer scene's script for the shared services: it loads the packaged design data when nothing else
/// has, marks the game state loaded, and after the chosen numbers of frames shows a notification, switches
/// the language or changes the scene. Each step is off while its frame count is negative.
/// </summary>
public sealed class ServicesShowcase : Component
{
    public int notificationDialogId = -1;
    public int notifyAfterFrames = -1;
    public int languageIndex = 1;
    public int switchLanguageAfterFrames = -1;
    public string nextScene = "";
    public int changeSceneAfterFrames = -1;

    protected override void Awake()
    {
        if (DataHolder.Dialogs() is null && !LoadPackagedDesignData(Runtime))
        {
            Runtime.Log.Error("game", "the packaged design data could not be loaded");
        }
        if (GameManager.instance is { } game)
        {
            game.isLoad = true;
        }
    }

    protected override void Start() => StartRoutine(Script());

    private IEnumerator Script()
    {
        while (KestroManager.instance is not { isLoad: true })
        {
            yield return null;
        }
        var manager = KestroManager.instance!;
        for (var frame = 0; ; frame++)
        {
            if (frame == notifyAfterFrames)
            {
                manager.OnNotificationPopup(notificationDialogId);
            }
            if (frame == switchLanguageAfterFrames)
            {
                manager.ApplyLanguage(languageIndex);
            }
            if (frame == changeSceneAfterFrames && nextScene.Length > 0)
            {
                manager.LoadSceneWithLoading(nextScene);
            }
            if (frame > Math.Max(notifyAfterFrames, Math.Max(switchLanguageAfterFrames, changeSceneAfterFrames)))
            {
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Builds the design tables from the document packaged with the game's assets.</summary>
    public static bool LoadPackagedDesignData(Runtime runtime)
    {
        if (runtime.Resources.AssetsRoot is not { } root)
        {
            return false;
        }
        var file = Path.Combine(root, "Data", "GameConfig_GameConfigurationHolder.txt");
        if (!File.Exists(file) || !FieldJson.TryDeserialize<GameConfigurationHolder>(File.ReadAllText(file), out var document, out _) || document is null)
        {
            return false;
        }
        return DataHolder.Instance().Init(document, out _);
    }
}
