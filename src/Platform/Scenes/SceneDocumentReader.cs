namespace BattleKit.Platform;

/// <summary>Reads scene and template documents (YAML) into template objects.</summary>
internal static partial class SceneDocumentReader
{
    public static GameObject ReadTemplate(Runtime runtime, string file, string displayName) =>
        throw new AssetException(displayName, 1, "template documents are not read yet");

    public static IReadOnlyList<GameObject> ReadScene(Runtime runtime, string file, string displayName) =>
        throw new AssetException(displayName, 1, "scene documents are not read yet");
}
