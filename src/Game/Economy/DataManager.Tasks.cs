/*
 * Builds and loads the goals the player works toward, and reports progress on them. Theme tasks
 * and decorations follow one path: read the save through a shape check, fall back to generated
 * content when the read gives null, cut surplus entries, then pull stored values into range. The
 * constructor runs both loads after the save store and the branch table are ready. Achievements
 * have no save of their own: they are recomputed on request from collect power, branches,
 * decorations and the collected total, so those must be loaded first.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Engine;

namespace MoneyTree.Economy;

/// <summary>Theme tasks, decorations and achievements: generated on the first start, then loaded.</summary>
public partial class DataManager
{
    // Prop kinds of the twelve decorations, three per decoration.
    private static readonly int[] DecorationProps =
    {
        0, 1, 2, 2, 3, 4, 4, 5, 6, 7, 8, 9, 10, 11, 12, 12, 13, 14,
        14, 15, 16, 17, 18, 19, 20, 21, 22, 22, 23, 24, 24, 25, 26, 27, 28, 29,
    };

    // Base price of each decoration as (digits, power of ten); steps cost x, 15x and 300x.
    private static readonly (int Digits, int Power)[] DecorationBase =
    {
        (3, 5), (1, 8), (5, 12), (1, 17), (1, 24), (1, 28),
        (25, 31), (5, 37), (25, 44), (25, 48), (25, 52), (25, 56),
    };

    /// <summary>
    /// One row per step, one column per prop kind in the order of DecorationProps. Decoration 0
    /// uses kinds 0, 1 and 2, so its first step needs 25, 10 and 5 of them.
    /// </summary>
    private static readonly int[][] DecorationNeeds = { new[] { 25, 10, 5 }, new[] { 50, 25, 10 }, new[] { 100, 50, 25 } };

    // Collect targets of branch lists 4..29, three per list, as (amount, suffix).
    private static readonly (int Amount, string Suffix)[] CollectTargets =
    {
        (100, "M"), (500, "M"), (2500, "M"), (5, "B"), (50, "B"), (250, "B"),
        (500, "B"), (5, "T"), (25, "T"), (50, "T"), (500, "T"), (2500, "T"),
        (5, "aa"), (50, "aa"), (250, "aa"), (500, "aa"), (5, "ab"), (25, "ab"),
        (50, "ab"), (500, "ab"), (2500, "ab"), (5, "ac"), (50, "ac"), (250, "ac"),
        (500, "ac"), (5, "ad"), (25, "ad"), (50, "ad"), (500, "ad"), (5, "ae"),
        (5, "ae"), (50, "ae"), (500, "ae"), (1, "af"), (5, "af"), (50, "af"),
        (100, "af"), (1000, "af"), (7500, "af"), (10, "ag"), (100, "ag"), (750, "ag"),
        (500, "ag"), (1, "ah"), (10, "ah"), (500, "ah"), (1, "ai"), (10, "ai"),
        (50, "ai"), (500, "ai"), (1250, "ai"), (5, "aj"), (50, "aj"), (125, "aj"),
        (500, "aj"), (2, "ak"), (15, "ak"), (50, "ak"), (500, "ak"), (1500, "ak"),
        (2500, "ak"), (25, "al"), (150, "al"), (500, "al"), (2500, "al"), (17500, "al"),
        (50, "am"), (500, "am"), (2, "an"), (5, "an"), (50, "an"), (200, "an"),
        (500, "an"), (2, "ao"), (20, "ao"), (50, "ao"), (500, "ao"), (2500, "ao"),
    };

    // ----- theme tasks -----

    /// <summary>Theme tasks from their save, or the tasks of a fresh game.</summary>
    public void LoadCurTaskList()
    {
        curTaskLists = saves.Read<List<List<TreeTaskClass>>>(curTaskStr, TaskListsShape) ?? NewTaskLists();
        // A list's position is also its branch index, so lists past the last branch are dropped
        // before anything uses them.
        if (curTaskLists.Count > maxFactoryCount)
            curTaskLists.RemoveRange(maxFactoryCount, curTaskLists.Count - maxFactoryCount);
        var report = new StoredRange.Report("Theme task save");
        for (int l = 0; l < curTaskLists.Count; l++)
        {
            for (int t = 0; t < curTaskLists[l].Count; t++)
            {
                var task = curTaskLists[l][t];
                string where = $"task {l}/{t}";
                // 0 is a collect task, 1 power, 2 branch level, 3 grow, the same numbers the four
                // factory methods below pass first.
                task.taskIndex = report.Int(task.taskIndex, 0, 3, where + " taskIndex");
                task.collectMoney = report.Digits(task.collectMoney, where + " collectMoney");
                // The lower bound is 0 although collect power starts at 1, because tasks of the
                // other kinds carry 0 here. The same holds for treeLevel.
                task.clickLevel = report.Int(task.clickLevel, 0, StoredRange.MaxClickLevel, where + " clickLevel");
                task.treeIndex = report.Int(task.treeIndex, 0, maxFactoryCount - 1, where + " treeIndex");
                task.treeLevel = report.Int(task.treeLevel, 0, StoredRange.MaxBranchLevel, where + " treeLevel");
                task.havdTreeIndex = report.Int(task.havdTreeIndex, 0, maxFactoryCount - 1, where + " havdTreeIndex");
                // A save can hold null here, so an empty amount takes its place.
                task.curGetMoney ??= new UseString();
            }
        }
        report.Flush();
    }

    /// <summary>
    /// The target is stored as plain digits, not with a suffix, because later targets outgrow the
    /// built-in integer types. The invariant culture keeps the text the same on every device.
    /// </summary>
    private static TreeTaskClass Collect(BigInteger amount) => new(0, amount.ToString(MoneyText.Inv), new UseString(), 0, 0, 0, 0, false);
    private static TreeTaskClass Power(int level) => new(1, "0", new UseString(), level, 0, 0, 0, false);
    private static TreeTaskClass Branch(int index, int level) => new(2, "0", new UseString(), 0, index, level, 0, false);
    /// <summary>
    /// Grow puts its branch in a different argument from Branch, so code reading a task must look
    /// at its kind before choosing the index field.
    /// </summary>
    private static TreeTaskClass Grow(int index) => new(3, "0", new UseString(), 0, 0, 0, index, false);

    /// <summary>
    /// The number of tasks added to each list must agree with TaskCount, since TaskListsShape
    /// checks stored lists against it. Change both together.
    /// </summary>
    internal List<List<TreeTaskClass>> NewTaskLists()
    {
        BigInteger k = GetStrToBig("K"), m = GetStrToBig("M");
        var lists = new List<List<TreeTaskClass>>(maxFactoryCount);
        for (int i = 0; i < maxFactoryCount; i++)
            lists.Add(new List<TreeTaskClass>());

        // The first four lists are written out because the general pattern below reaches back four
        // branches, which exist only from list 4 on.
        lists[0].AddRange(new[] { Collect(250), Power(25), Branch(0, 25), Collect(1000) });
        lists[1].AddRange(new[] { Collect(10 * k), Power(50), Grow(1), Collect(25 * k), Branch(1, 25), Branch(0, 50) });
        lists[2].AddRange(new[] { Collect(500 * k), Power(100), Grow(2), Collect(m), Branch(2, 25), Branch(1, 50), Branch(0, 75) });
        lists[3].AddRange(new[]
        {
            Collect(m), Power(125), Grow(3), Collect(5 * m), Branch(3, 25), Branch(2, 50), Collect(50 * m),
            Branch(1, 75), Branch(0, 100),
        });
        // List 4 gets targets 100M, 500M and 2500M, power 150, growing branch 4, and branches 4,
        // 3, 2, 1, 0 at levels 25, 50, 75, 100, 125. Power rises by 50 per list, so list 29 asks
        // for 1400.
        for (int t = 4; t < maxFactoryCount; t++)
        {
            lists[t].AddRange(new[]
            {
                Collect(GetIndexCollectMoney(t, 0)), Power(150 + 50 * (t - 4)), Grow(t), Collect(GetIndexCollectMoney(t, 1)),
                Branch(t, 25), Branch(t - 1, 50), Collect(GetIndexCollectMoney(t, 2)), Branch(t - 2, 75),
                Branch(t - 3, 100), Branch(t - 4, 125),
            });
        }
        return lists;
    }

    /// <summary>Number of theme tasks of each list in a fresh game.</summary>
    internal static int TaskCount(int list) => list switch { 0 => 4, 1 => 6, 2 => 7, 3 => 9, _ => 10 };

    /// <summary>Collect target <paramref name="step"/> (0..2) of branch list <paramref name="branch"/> (4..29).</summary>
    public BigInteger GetIndexCollectMoney(int branch, int step)
    {
        // The table starts at branch 4, hence the 12 taken off: branch 4 step 0 gives 0, branch 5
        // step 1 gives 4 (50B), and branch 29 step 2 gives 77, the last entry.
        int i = 3 * branch + step - 12;
        // Step needs its own check, because branch 4 step 3 would give index 3 and silently return
        // the first target of branch 5. More than 30 branches would also need more table rows.
        if (branch < 4 || step < 0 || step > 2 || i >= CollectTargets.Length)
        {
            EconomyLog.Error($"No collect target for branch {branch} step {step}; 0 is used.");
            return BigInteger.Zero;
        }
        var (amount, suffix) = CollectTargets[i];
        return amount * GetStrToBig(suffix);
    }

    /// <summary>(done, total) theme tasks of one branch list.</summary>
    public (int done, int total) GetCurTaskValue(int branch)
    {
        // An unknown branch gives a total of 0, so a caller that divides by the total must allow
        // for it.
        if (branch < 0 || branch >= curTaskLists.Count)
            return (0, 0);
        var list = curTaskLists[branch];
        int done = 0;
        foreach (var t in list)
            if (t.hadSuccess)
                done++;
        return (done, list.Count);
    }

    /// <summary>
    /// Returns null for an accepted save and a short complaint otherwise, as DecorationsShape does.
    /// </summary>
    private string? TaskListsShape(JToken t) =>
        SaveShape.ArrayOf(t, maxFactoryCount, "task lists",
            (list, i) => SaveShape.ArrayOf(list, TaskCount(i), "tasks", (task, _) => SaveShape.Record(task, typeof(TreeTaskClass))));

    // ----- decorations -----

    /// <summary>Decorations from their save, or the twelve of a fresh game.</summary>
    public void GenScenePropTask()
    {
        ScenePropTaskList = saves.Read<List<PorpTask>>(scenePropStr, DecorationsShape) ?? GetNewSceneTask();
        if (ScenePropTaskList.Count > DecorationCount)
            ScenePropTaskList.RemoveRange(DecorationCount, ScenePropTaskList.Count - DecorationCount);
        var report = new StoredRange.Report("Decoration save");
        for (int d = 0; d < ScenePropTaskList.Count; d++)
        {
            var item = ScenePropTaskList[d];
            string where = $"decoration {d}";
            item.curTaskValue = report.Int(item.curTaskValue, 0, PorpTask.MaxLevel, where + " curTaskValue");
            // Prop kinds share the range of branch indices, and the same bound limits the stock
            // list, so a corrected kind can still be looked up there.
            for (int i = 0; i < item.propIndexList.Count; i++)
                item.propIndexList[i] = report.Int(item.propIndexList[i], 0, maxFactoryCount - 1, where + " propIndexList");
            foreach (var step in item.needCountList)
                for (int i = 0; i < step.Count; i++)
                    step[i] = report.Int(step[i], 0, StoredRange.MaxPropCount, where + " needCountList");
            // Prices stay digit text: the dearest is 300 × 25 × 10^56, far beyond long or decimal.
            for (int i = 0; i < item.needSpendMoney.Count; i++)
                item.needSpendMoney[i] = report.Digits(item.needSpendMoney[i], where + " needSpendMoney");
        }
        report.Flush();
    }

    public List<PorpTask> GetNewSceneTask()
    {
        var list = new List<PorpTask>(DecorationCount);
        for (int i = 0; i < DecorationCount; i++)
        {
            // The need rows are copied for each decoration, because loading writes corrected
            // counts into such lists and a shared row would change the static table.
            list.Add(new PorpTask
            {
                curTaskIndex = i,
                curTaskValue = 0,
                propIndexList = GetPropTaskMoney(i),
                needCountList = DecorationNeeds.Select(step => step.ToList()).ToList(),
                needSpendMoney = GetIndexMoney(i),
            });
        }
        return list;
    }

    /// <summary>The three prop kinds (branch indices) a decoration needs.</summary>
    public List<int> GetPropTaskMoney(int index)
    {
        if (index < 0 || index >= DecorationCount)
        {
            EconomyLog.Error($"Decoration {index} does not exist.");
            // Three entries even on a bad index, so callers can still read one kind per column.
            return new List<int> { 0, 0, 0 };
        }
        // Decoration 4 skips 12 entries and gets kinds 10, 11 and 12.
        return DecorationProps.Skip(3 * index).Take(3).ToList();
    }

    /// <summary>The three step prices of a decoration: x, 15x and 300x.</summary>
    public List<string> GetIndexMoney(int index)
    {
        if (index < 0 || index >= DecorationCount)
        {
            EconomyLog.Error($"Decoration {index} does not exist.");
            return new List<string> { "0", "0", "0" };
        }
        var (digits, power) = DecorationBase[index];
        // Worked in BigInteger to stay exact. Decoration 0 has x = 3 × 10^5, which gives 300000,
        // 4500000 and 90000000.
        var x = digits * BigInteger.Pow(10, power);
        return new List<string> { x.ToString(MoneyText.Inv), (15 * x).ToString(MoneyText.Inv), (300 * x).ToString(MoneyText.Inv) };
    }

    /// <summary>
    /// Only raises the level: money and props are not taken here, and no money event is sent. The
    /// first raise is what makes AllBuilt count the decoration as built.
    /// </summary>
    public void ScenePropTaskListLevelUp(int index)
    {
        if (index < 0 || index >= ScenePropTaskList.Count)
        {
            EconomyLog.Error($"Decoration {index} does not exist.");
            return;
        }
        var d = ScenePropTaskList[index];
        // At the top level the call changes nothing and logs nothing.
        if (d.curTaskValue < PorpTask.MaxLevel)
            d.curTaskValue++;
    }

    private static string? DecorationsShape(JToken t) =>
        SaveShape.ArrayOf(t, DecorationCount, "decorations", (item, _) =>
        {
            // This must come first: the casts and null-forgiving reads below rely on the members
            // being present with the right types.
            var p = SaveShape.Record(item, typeof(PorpTask));
            if (p != null)
                return p;
            var o = (JObject)item;
            int level = (int)o[nameof(PorpTask.curTaskValue)]!;
            if (level < 0 || level > PorpTask.MaxLevel)
                return $"level {level}";
            // Kinds, prices and steps are matched by position, so each list must have exactly
            // three entries, and each step three counts.
            if (((JArray)o[nameof(PorpTask.propIndexList)]!).Count != 3
                || ((JArray)o[nameof(PorpTask.needSpendMoney)]!).Count != 3
                || o[nameof(PorpTask.needCountList)]!.Count() != 3
                || o[nameof(PorpTask.needCountList)]!.Any(step => step.Count() != 3))
                return "not three steps of three kinds";
            return null;
        });

    // ----- achievements -----

    /// <summary>Rebuilds the five achievements from the live data.</summary>
    public List<PPAchievementTaskData> GenNewAchList()
    {
        // The same list object is emptied and refilled, so a caller that kept an earlier result
        // sees the new entries.
        ahieveDatas.Clear();
        // Progress is not capped at the total: collect power 140 is reported as 140 of 100.
        Add(0, 2, "Upgrade Collect Power to Level 100", curClickLevel, 100);
        // Branch indices start at 0 while titles count from 1, so Branch 3 is index 2, and Branch
        // 5 below is index 4.
        Add(1, 3, "Upgrade Branch 3 to Level 125", BranchLevel(2), 125);
        // GetCollectValue counts whole units of 10^12, so 99.9T still shows 99 of 100.
        Add(2, 5, "Collect money 100T", GetCollectValue(), 100);
        Add(3, 8, "Grow Branch 5", curFactoryList.Count > 4 && curFactoryList[4].isShow ? 1 : 0, 1);
        Add(4, 10, "Unlock Sky Castle theme", IsHadSkytheme() ? 1 : 0, 1);
        return ahieveDatas;

        // isGet depends only on whether a preference such as achGet3 exists, not on its value.
        // Renumbering the ids would attach stored marks to the wrong achievements.
        void Add(int id, int clips, string title, int progress, int total) => ahieveDatas.Add(new PPAchievementTaskData
        {
            id = id,
            iPhoneClipCount = clips,
            title = title,
            curProgress = progress,
            totalProgress = total,
            isGet = PlayerPrefs.HasKey(achGet + id.ToString(MoneyText.Inv)),
        });
    }

    // ----- prop counts -----

    private string? PropsShape(JToken t) => SaveShape.ArrayOf(t, maxFactoryCount, "prop counts", (item, _) => SaveShape.Value(item, typeof(int)));
}
