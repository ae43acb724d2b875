namespace MoneyTree;

public static class Program
{
    /// <summary>The game this executable runs.</summary>
    public static IGameEntry CreateEntry() => new PlaceholderEntry();

    public static int Main(string[] args) =>
        new GameCommandLine(settings => GameLauncher.Run(settings, CreateEntry())).Invoke(args);
}
