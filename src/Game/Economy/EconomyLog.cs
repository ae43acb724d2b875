namespace MoneyTree.Economy;

/// <summary>
/// Error lines of the economy code (damaged money texts, damaged table rows or save records).
/// They go to the engine log; tests may listen through <see cref="Sink"/> instead.
/// </summary>
public static class EconomyLog
{
    public static Action<string>? Sink { get; set; }

    internal static void Error(string message)
    {
        var sink = Sink;
        if (sink != null)
            sink(message);
        else
            Engine.EngineLog.Error(message);
    }
}
