using MoneyTree.Economy;
using MoneyTree.Economy.Simulation;
using MoneyTree.Frame;

namespace MoneyTree;

public static class Program
{
    /// <summary>The game this executable runs.</summary>
    public static IGameEntry CreateEntry() => new MoneyTreeEntry();

    public static int Main(string[] args)
    {
        // Beside the command line's parsing and the window's opening, not in the first load of the saves.
        _ = DataManager.WarmUpSaveFormat();
        return new GameCommandLine(settings => GameLauncher.Run(settings, CreateEntry()), Simulate, GenerateContent, MoneyTreeEntry.SceneNames).Invoke(args);
    }

    private static int Simulate(double hours) => BalanceSimulator.Run(hours, Console.Out);

    /// <summary>Writes the generated bundles shipped in the streaming assets.</summary>
    private static int GenerateContent(string outDir)
    {
        string dir = Path.GetFullPath(outDir);
        ContentGenerator.WriteBundles(dir);
        TreeTableContent.WriteBundle(dir);
        Console.WriteLine($"content written to {dir}");
        return 0;
    }
}
