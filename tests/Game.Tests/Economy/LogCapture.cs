/*
 * Scopes that change shared state for one test and put it back on Dispose: the economy error sink
 * and the current cultures. Both remember the old value when created, so nested scopes must be
 * disposed in reverse order, as using declarations do.
 */
using MoneyTree.Economy;

namespace Game.Tests.Economy;

/// <summary>Collects economy error lines for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string>? previous;

    public List<string> Lines { get; } = new();

    public LogCapture()
    {
        // The old sink must be read before it is replaced, or Dispose would restore this capture's
        // own list.
        previous = EconomyLog.Sink;
        EconomyLog.Sink = Lines.Add;
    }

    public void Dispose() => EconomyLog.Sink = previous;
}

/// <summary>Runs a test body under another current culture and restores the old one.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly System.Globalization.CultureInfo culture;
    private readonly System.Globalization.CultureInfo uiCulture;

    public CultureScope(string name)
    {
        culture = System.Globalization.CultureInfo.CurrentCulture;
        uiCulture = System.Globalization.CultureInfo.CurrentUICulture;
        // An unknown culture name throws here, before either culture has been changed.
        var c = new System.Globalization.CultureInfo(name);
        System.Globalization.CultureInfo.CurrentCulture = c;
        System.Globalization.CultureInfo.CurrentUICulture = c;
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = culture;
        System.Globalization.CultureInfo.CurrentUICulture = uiCulture;
    }
}
