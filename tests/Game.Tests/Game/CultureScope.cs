using System.Globalization;

namespace BattleKit.Tests.Game;

/// <summary>Runs the enclosed code under another culture (a comma-decimal one by default) and restores the old one.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly CultureInfo _ui = CultureInfo.CurrentUICulture;

    public CultureScope(string name = "de-DE")
    {
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
