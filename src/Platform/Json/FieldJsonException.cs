namespace BattleKit.Json;

/// <summary>A read failure raised to a caller that asked for one (tables report it to the holder).</summary>
public sealed class FieldJsonException(FieldJsonError error) : Exception(error.ToString())
{
    public FieldJsonError Error { get; } = error;
}
