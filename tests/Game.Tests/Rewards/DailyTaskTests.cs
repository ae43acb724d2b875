using Engine;

namespace Game.Tests.Rewards;

public sealed class DailyTaskTests
{
    private static DailyTaskData Task(int id, int cur, int total, int claimed = 0) =>
        new() { id = id, curProgress = cur, totalProgress = total, checkReward = claimed, title = "t" + id };

    [Fact]
    public void The_list_clamps_progress_and_puts_claimed_tasks_last()
    {
        var sorted = DailyTask.Sorted([Task(0, 8, 200), Task(1, 5, 5, claimed: 1), Task(2, 10, 5), Task(3, 5, 5)]);
        Assert.Equal([2, 3, 0, 1], sorted.Select(t => t.id));
        Assert.Equal(5, sorted[0].curProgress);
    }

    [Fact]
    public void The_panel_shows_one_row_per_task_with_the_fixed_reward_text()
    {
        using var w = new RewardsWorld();
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, new List<DailyTaskData> { Task(0, 10, 5), Task(1, 8, 200) });
        Assert.Equal(2, panel.rows.Count);
        Assert.Equal("5/5", panel.rows[0].progressText!.Value);
        Assert.Equal("8/200", panel.rows[1].progressText!.Value);
        Assert.All(panel.rows, r => Assert.Equal("$5", r.ppCountText!.Value));
        Assert.True(panel.rows[0].getBtn!.Interactable);
        Assert.False(panel.rows[1].getBtn!.Interactable);
        Assert.Equal(448f, panel.itemParent!.Transform.SizeDelta.Y);
    }
}
