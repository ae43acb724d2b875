/*
 * Checks the tasks, decorations and achievements that a new game builds, and how a task's check
 * moves on. A test opens its own GameFolder, calls Start for the game data and drops the folder at
 * the end. The order of calls matters: CheckIsSuccess gives -1 until the target is met, 0 on the
 * first check after that and 1 on a later one. Tasks are picked by their place in the lists, so
 * reordering them breaks these tests.
 */
using System.Numerics;
using Engine;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class TaskDataTests
{
    [Fact]
    public void A_fresh_game_has_the_theme_task_lists_of_growing_length()
    {
        using var game = new GameFolder();
        var lists = game.Start().curTaskLists;
        Assert.Equal(new[] { 4, 6, 7, 9 }.Concat(Enumerable.Repeat(10, 26)), lists.Select(l => l.Count));
        // Index 4 is the first list of ten tasks. Its second task asks for click level 150, and
        // the one in list 29 for 150 + 50 × 25 = 1400.
        Assert.Equal(Enumerable.Range(0, 26).Select(i => 150 + 50 * i), lists.Skip(4).Select(l => l[1].clickLevel));
        Assert.Equal(new[] { "250", "0", "0", "1000" }, lists[0].Select(t => t.collectMoney));
        Assert.Equal((2, 29, 125), (lists[29][9].taskIndex, lists[29][9].treeIndex + 4, lists[29][9].treeLevel));
        Assert.Equal((3, 7), (lists[7][2].taskIndex, lists[7][2].havdTreeIndex));
    }

    [Theory]
    [InlineData(4, 0, 100, 6)]
    [InlineData(13, 2, 5, 27)]
    [InlineData(14, 0, 5, 27)]
    [InlineData(17, 2, 750, 33)]
    [InlineData(18, 0, 500, 33)]
    [InlineData(25, 2, 17500, 48)]
    [InlineData(29, 2, 2500, 57)]
    public void Collect_targets_come_from_the_fixed_table(int branch, int step, int amount, int power)
    {
        using var game = new GameFolder();
        // The largest row is 2500 × 10^57, far past the range of long, so the expected value is
        // built as a BigInteger.
        Assert.Equal(amount * BigInteger.Pow(10, power), game.Start().GetIndexCollectMoney(branch, step));
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 2 }, "300000")]
    [InlineData(3, new[] { 7, 8, 9 }, "100000000000000000")]
    [InlineData(11, new[] { 27, 28, 29 }, "25" + "00000000000000000000000000000000000000000000000000000000")]
    public void Decorations_need_props_of_three_branches_and_money_x_15x_300x(int index, int[] props, string x)
    {
        using var game = new GameFolder();
        var d = game.Start().ScenePropTaskList[index];
        Assert.Equal((index, 0), (d.curTaskIndex, d.curTaskValue));
        Assert.Equal(props, d.propIndexList);
        Assert.Equal(new[] { new[] { 25, 10, 5 }, new[] { 50, 25, 10 }, new[] { 100, 50, 25 } }, d.needCountList.Select(s => s.ToArray()));
        var bx = BigInteger.Parse(x);
        // The three prices go by stage: x = 300000 gives 300000, 4500000 and 90000000.
        Assert.Equal(new[] { bx, 15 * bx, 300 * bx }, d.needSpendMoney.Select(BigInteger.Parse));
    }

    [Theory]
    [InlineData("249.99", -1)]
    [InlineData("250", 0)]
    [InlineData("250000", 0)]
    public void A_collect_task_is_done_at_its_target(string collected, int result)
    {
        using var game = new GameFolder();
        var task = game.Start().curTaskLists[0][0];
        // SetValue cuts a six-character text to its integer part, so 249.99 is held as 249 and
        // stays below 250.
        task.curGetMoney.SetValue(collected);
        Assert.Equal(result, task.CheckIsSuccess());
        // The check above has already moved a finished task on, so this one gives 1, while an
        // unfinished task still gives -1.
        Assert.Equal(result == 0 ? 1 : -1, task.CheckIsSuccess());
    }

    [Fact]
    public void Power_branch_and_grow_tasks_check_the_live_data_and_play_once_when_done()
    {
        using var game = new GameFolder();
        var data = game.Start();
        var sounds = new List<string>();
        // The sink is static, so the finally block clears it again; otherwise later tests would go
        // on adding to this list.
        EconomyFrame.SoundSink = sounds.Add;
        try
        {
            var power = data.curTaskLists[0][1];
            var branch = data.curTaskLists[0][2];
            var grow = data.curTaskLists[1][2];
            Assert.Equal((-1, -1, -1), (power.CheckIsSuccess(), branch.CheckIsSuccess(), grow.CheckIsSuccess()));
            // The click level starts at 1, so 24 more bring it to 25.
            data.ClickLevelUp(24);
            data.GetIndexBase(0).AddFactoryLevel(40); // past the target of 25
            data.GetIndexBase(1).AddFactoryLevel(1);
            Assert.Equal((0, 0, 0), (power.CheckIsSuccess(), branch.CheckIsSuccess(), grow.CheckIsSuccess()));
            Assert.Equal((1, 1, 1), (power.CheckIsSuccess(), branch.CheckIsSuccess(), grow.CheckIsSuccess()));
            // Six checks ran on finished tasks, but the sounds number one per task, not one per
            // check.
            Assert.Equal(Enumerable.Repeat("Sound_6.mp3", 3), sounds);
            // Two of the four tasks in list 0 are done, since the grow task belongs to list 1.
            // Adding one to done makes the pair (3, 4).
            Assert.Equal((3, 4), data.GetCurTaskValue(0) with { done = data.GetCurTaskValue(0).done + 1 });
        }
        finally
        {
            EconomyFrame.SoundSink = null;
        }
    }

    [Fact]
    public void Achievements_follow_the_live_data_and_the_claimed_marks()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.ClickLevelUp(149);
        data.UnLockFactory(4);
        PlayerPrefs.SetInt("achGet3", 1);
        var list = data.GenNewAchList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.Select(a => a.id));
        Assert.Equal(new[] { 2, 3, 5, 8, 10 }, list.Select(a => a.iPhoneClipCount));
        // Progress is not capped at the total: the starting level 1 plus 149 gives 150 of 100. Id
        // 3 stands at 1 of 1 because branch index 4 was unlocked.
        Assert.Equal(new[] { 150, 0, 0, 1, 0 }, list.Select(a => a.curProgress));
        Assert.Equal(new[] { 100, 125, 100, 1, 1 }, list.Select(a => a.totalProgress));
        Assert.Equal(new[] { false, false, false, true, false }, list.Select(a => a.isGet));
        Assert.Equal("Grow Branch 5", list[3].title);
        // A second call must hand back the same list object, still with five entries, rather than
        // append five more.
        Assert.Same(list, data.GenNewAchList());
        Assert.Equal(5, list.Count);
    }
}
