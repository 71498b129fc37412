namespace BattleKit.Platform.Desktop.Text;

/// <summary>No usable font on the machine; the message names the packages to install.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);
