using Engine;
using Tharnel;

/// <summary>Stand-in for the player-data store's creation: made last by GI's set-up.</summary>
public partial class DataManager
{
    public static DataManager Instance => WorldLocal.Of(() => new DataManager());

    private DataManager()
    {
        // Once the player data exists the engine log goes quiet for the rest of the run.
        EngineLog.Enabled = false;
    }
}
