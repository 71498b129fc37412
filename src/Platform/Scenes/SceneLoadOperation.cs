namespace BattleKit.Platform;

/// <summary>A scene load spread over frames: read in the first frame, switched to in the next.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>Why the load failed (the previous scene then stays); null on success.</summary>
    public string? Error { get; internal set; }

    /// <summary>The loaded scene once done without error.</summary>
    public Scene? Scene { get; internal set; }

    internal Func<IReadOnlyList<GameObject>?>? Prepared { get; set; }
}
