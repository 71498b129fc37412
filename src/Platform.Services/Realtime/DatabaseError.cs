namespace BattleKit.Platform.Services.Realtime;

/// <summary>Why a listener was cancelled or a read failed ("permission_denied", "network_error", ...).</summary>
public sealed record DatabaseError(string Code, string Message);

/// <summary>A child-added event: the child's snapshot, or the error that cancelled the listener.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    /// <summary>Set when the listener was cancelled (refused at the start, or no longer allowed); no more events follow.</summary>
    public DatabaseError? DatabaseError { get; } = error;
}
