namespace BattleKit.Platform;

/// <summary>
/// Work that finishes over several frames (a scene load, an HTTP request). A routine that yields one resumes in
/// the first frame that finds <see cref="IsDone"/> true. Read on the main thread only.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    float Progress { get; }
}
