using System.Globalization;
using System.Numerics;
using Engine;

namespace MoneyTree.Economy;

/// <summary>Writing the save files and the offline earnings read from the last save time.</summary>
public partial class DataManager
{
    /// <summary>Longest time away that is paid.</summary>
    public const int MaxOfflineSeconds = 1800;

    /// <summary>Writes the four save files and the save time.</summary>
    public void SaveAllJson() => SaveAllJson(DateTime.UtcNow);

    internal void SaveAllJson(DateTime nowUtc)
    {
        if (saveBaseDataList.Count == 0)
            for (int i = 0; i < maxFactoryCount; i++)
                saveBaseDataList.Add(new FactoryBaseData());
        for (int i = 0; i < curFactoryList.Count && i < saveBaseDataList.Count; i++)
            curFactoryList[i].ToData(saveBaseDataList[i]);

        // A file that fails does not stop the others: each holds its own part of the progress.
        bool written = saves.Write(mainJsonStr, SaveFileStore.Serialize(saveBaseDataList), BranchesShape);
        written &= saves.Write(playerPropStr, SaveFileStore.Serialize(playHadPropList), PropsShape);
        written &= saves.Write(scenePropStr, SaveFileStore.Serialize(ScenePropTaskList), DecorationsShape);
        written &= saves.Write(curTaskStr, SaveFileStore.Serialize(curTaskLists), TaskListsShape);
        SaveFailing = !written;
        // A failed write keeps the old save time, so the time away is never paid twice over a newer save.
        if (written)
        {
            EconomyFrame.SavesWritten();
            PlayerPrefs.SetString(PrefLastSave, nowUtc.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Whether the last save left some file unwritten; the tree screen then tries again every <see cref="SaveRetrySeconds"/>.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>Seconds between tries of a save that failed.</summary>
    public const float SaveRetrySeconds = 30f;

    /// <summary>Money earned while away: up to 1800 s of the highest bought branch.</summary>
    public UseString LoadLastSaveTime() => LoadLastSaveTime(DateTime.UtcNow);

    internal UseString LoadLastSaveTime(DateTime nowUtc)
    {
        var text = PlayerPrefs.GetString(PrefLastSave, "");
        if (string.IsNullOrEmpty(text))
            return new UseString();
        if (!TryReadSaveTime(text, out var saved))
        {
            EconomyFrame.Warning($"Last save time \"{LogText.Excerpt(text, 40)}\" cannot be read; no offline earnings are paid.");
            return new UseString();
        }
        LastSaveTime = saved;
        double away = (nowUtc.ToUniversalTime() - saved).TotalMinutes * 60;
        if (away < 0)
        {
            EconomyFrame.Warning($"Last save time {LogText.Excerpt(text, 40)} lies in the future (the clock was set back); no offline earnings are paid.");
            return new UseString();
        }
        float s = (float)Math.Min(away, MaxOfflineSeconds);

        int top = 0;
        for (int i = curFactoryList.Count - 1; i > 0; i--)
        {
            if (curFactoryList[i].factoryLevel >= 1)
            {
                top = i;
                break;
            }
        }
        if (curFactoryList.Count == 0)
            return new UseString();
        var branch = curFactoryList[top];
        float r = branch.moneySpendTime > 0 ? s / branch.moneySpendTime : 0f;
        var g = branch.GetGiveMoney();
        EconomyFrame.Debug(string.Format(CultureInfo.InvariantCulture, "off line：{0} {1}", r, top));

        if (g < new UseString("100"))
            return new UseString(MoneyText.FormatFloat(r * MoneyText.ParseFloat(g.curValue)));
        var earned = new BigInteger(r * 100f) * MoneyText.ParseInteger(g.curValue) / 100;
        return new UseString(earned.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored save time as UTC. The round-trip form it is written in is read first: the general
    /// parser's first use in a run costs about 10 ms, on the tree screen's first frame. Any other
    /// readable form (an older save, a hand edit) still goes through it.
    /// </summary>
    internal static bool TryReadSaveTime(string text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        return DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc);
    }
}
