/// <summary>
/// Error lines of the economy code (damaged money texts, damaged table rows or save records).
/// The frame connects <see cref="Sink"/> to its own log; until then lines go to standard error.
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
            Console.Error.WriteLine(message);
    }
}
