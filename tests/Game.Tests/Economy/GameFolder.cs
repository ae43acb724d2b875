using Engine;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

/// <summary>
/// A data folder that outlives one engine world, so a test can save, "restart" the game on the same
/// folder and load again. Deleted when the test ends.
/// </summary>
internal sealed class GameFolder : IDisposable
{
    private HeadlessHost? host;

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "economy-test-" + Guid.NewGuid().ToString("N"));

    public string SavePath => Path.Combine(DataPath, "SaveData");

    public string SaveFile(string name) => Path.Combine(SavePath, name);

    /// <summary>Starts (or restarts) the game on this folder and returns its player data.</summary>
    public DataManager Start()
    {
        host?.Dispose();
        host = new HeadlessHost(new WorldOptions { DataPath = DataPath, LogToFile = false });
        return DataManager.Instance;
    }

    public void Dispose()
    {
        host?.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
