namespace BattleKit.Platform.Storage;

/// <summary>A stored value does not have the layout its reader expects.</summary>
public sealed class SaveFormatException(string message) : Exception(message);
