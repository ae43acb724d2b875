namespace MoneyTree.Economy;

/// <summary>Game-wide constants. Partial so other parts of the game can add their own.</summary>
public static partial class GameConfig
{
    // Columns of the tree table.
    public const string Csv_LineC = "lineC";
    public const string Csv_LineE = "lineE";
    public const string Csv_LineF = "lineF";
    public const string Csv_LineG = "lineG";
    public const string Csv_LineH = "lineH";
    public const string Csv_LineI = "lineI";

    /// <summary>Text length from which an amount is held as whole digits without decimals.</summary>
    public const int floatLimit = 6;

    /// <summary>Preference key of the rain event.</summary>
    public const string rainPlayPrefabs = "rainPlayPrefabs";
}
