namespace BattleKit;

/// <summary>Raised by a table that cannot load its text; the holder turns it into a reported failure.</summary>
public sealed class DesignDataException(DataLoadError error) : Exception(error.ToString())
{
    public DataLoadError Error { get; } = error;
}
