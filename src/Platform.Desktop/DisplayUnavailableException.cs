namespace BattleKit.Platform.Desktop;

/// <summary>No window could be opened; the message says how to get a (virtual) display.</summary>
public sealed class DisplayUnavailableException(string detail, Exception? inner = null)
    : Exception("BattleKit cannot open a window: " + detail + ". Run it on a desktop session, or on a machine without one under a virtual display: install the package xvfb and start it with xvfb-run -a.", inner);
