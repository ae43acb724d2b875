using System.Globalization;
using Engine;
using MoneyTree.Economy;

namespace MoneyTree;

/// <summary>
/// Developer start for screenshots and checks: a new game with a number of branches bought, a
/// balance and, if asked, time away. It only ever writes into a data folder that holds no save
/// yet, so a real player's progress is never touched.
/// </summary>
public static class DevStart
{
    public const string SaveFolder = "SaveData";

    /// <summary>True when the folder already holds a game (save files), which a developer start must leave alone.</summary>
    public static bool HoldsAGame(string dataDir)
    {
        string saves = Path.Combine(dataDir, SaveFolder);
        return Directory.Exists(saves) && Directory.EnumerateFiles(saves).Any();
    }

    /// <summary>Buys <paramref name="branches"/> branches (levels 1 to 7, varied), gives the balance and dates the save <paramref name="awayHours"/> back.</summary>
    public static void Apply(int branches, double awayHours, string balance)
    {
        var data = DataManager.Instance;
        int n = Math.Clamp(branches, 1, data.maxFactoryCount);
        for (int i = 0; i < n; i++)
        {
            var b = data.GetIndexBase(i);
            b.isShow = true;
            b.factoryLevel = Math.Max(b.factoryLevel, 1 + i * 3 % 7);
            b.AddCurMoney(b.GetGiveMoney());
        }
        var money = new UseString(balance);
        if (money > data.playerCurMoney)
        {
            var add = new UseString(money.curValue);
            add.AddValue(UseString.GetNegative(data.playerCurMoney).curValue);
            data.AddPlayerMoney(add);
        }
        data.SaveAllJson();
        if (awayHours > 0)
        {
            var saved = DateTime.UtcNow - TimeSpan.FromHours(awayHours);
            PlayerPrefs.SetString("LastSaveTime", saved.ToString("o", CultureInfo.InvariantCulture));
        }
        else PlayerPrefs.DeleteKey("LastSaveTime");
        // The guide is for a first start; a prepared game opens the tree screen.
        PlayerPrefs.SetInt("hadHelp", 1);
        PlayerPrefs.Save();
        EngineLog.Info($"developer start: {n} branches, balance {data.playerCurMoney.GetShowStr()}, {awayHours} h away");
    }
}
