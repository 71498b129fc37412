namespace BattleKit.Backend.Quotas;

/// <summary>
/// Thrown inside a write transaction when it would take a player past a quota: the write rolls back, so nothing
/// changes, and the operation answers with the message.
/// </summary>
public sealed class QuotaExceededException(string message) : Exception(message);
