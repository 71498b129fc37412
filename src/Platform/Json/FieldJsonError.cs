namespace BattleKit.Json;

/// <summary>Why a text could not be read: where (member path and position) and what was wrong.</summary>
public sealed record FieldJsonError(string Path, long BytePosition, int Line, int Column, string Message)
{
    public override string ToString() => $"{Message} at {Path} (line {Line}, column {Column})";
}
