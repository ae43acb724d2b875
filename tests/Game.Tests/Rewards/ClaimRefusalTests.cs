/*
 * Covers the texts that explain a refused claim, first as plain results of ClaimRefusals and then
 * as notes on the real panels. A null text means the claim is allowed. The panel tests open a
 * panel in a state that can't be claimed, tap through the host and read the note found on the
 * layer of the tapped object. Because a note stays up for RefusalHint.NoteSeconds, a test that
 * taps twice must let the first one run out.
 */
using Engine;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.UiKit;

namespace Game.Tests.Rewards;

/// <summary>A greyed claim button of the reward panels says why it cannot be pressed; one that can be pressed says nothing.</summary>
public sealed class ClaimRefusalTests
{
    /// <summary>
    /// Each row holds a label, the text produced and the text expected. The edges are here: seven
    /// signed days count as all of them, progress below zero shows as 0, progress above the total
    /// still allows the claim, and collected pieces print with two decimals.
    /// </summary>
    public static TheoryData<string, string?, string?> Reasons => new()
    {
        { "sign-in due", ClaimRefusals.SignIn(canSign: true, signedDays: 3), null },
        { "signed today", ClaimRefusals.SignIn(canSign: false, signedDays: 3), ClaimRefusals.SignedToday },
        { "all days signed", ClaimRefusals.SignIn(canSign: false, signedDays: 7), ClaimRefusals.AllDaysSigned },
        { "task two of three", ClaimRefusals.Task(2, 3, claimed: false), "Finish the task first: 2/3" },
        { "task not begun", ClaimRefusals.Task(0, 200, claimed: false), "Finish the task first: 0/200" },
        { "task below zero", ClaimRefusals.Task(-4, 5, claimed: false), "Finish the task first: 0/5" },
        { "task just done", ClaimRefusals.Task(5, 5, claimed: false), null },
        { "task over done", ClaimRefusals.Task(9, 5, claimed: false), null },
        { "task claimed", ClaimRefusals.Task(5, 5, claimed: true), ClaimRefusals.TaskClaimed },
        { "phone short", ClaimRefusals.Phone(claimed: false, 42.5f, 100), "Collect all the pieces first: 42.50 / 100" },
        { "phone reached", ClaimRefusals.Phone(claimed: false, 100, 100), null },
        { "phone claimed", ClaimRefusals.Phone(claimed: true, 100, 100), ClaimRefusals.PhoneClaimed },
        { "goal two of five", ClaimRefusals.Goal(2, 5, claimed: false), "Reach the goal first: 2 / 5" },
        { "goal reached", ClaimRefusals.Goal(7, 5, claimed: false), null },
        { "goal claimed", ClaimRefusals.Goal(5, 5, claimed: true), ClaimRefusals.GoalClaimed },
        { "wheel turning", ClaimRefusals.Wheel(turning: true), ClaimRefusals.WheelTurning },
        { "wheel still", ClaimRefusals.Wheel(turning: false), null },
    };

    /// <summary>
    /// The check is a plain comparison with its own message, so a failure names the state along
    /// with both texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reasons))]
    public void Each_reason_names_what_is_missing(string state, string? said, string? expected) => Assert.True(expected == said, $"{state}: said \"{said}\", not \"{expected}\"");

    /// <summary>The refusal note shown now on the layer of <paramref name="near"/>, or null.</summary>
    private static string? Note(GameObject near)
    {
        var note = RefusalHint.LayerOf(near)?.FindChild(RefusalHint.NoteName);
        // A note that exists but is hidden counts as none, so one that has run out reads as null.
        return note is { ActiveInHierarchy: true } ? note.GetComponent<RefusalNote>()!.Message : null;
    }

    private static string? TapAndRead(RewardsWorld w, Button button)
    {
        w.Host.StepSeconds(1f);
        // The tap goes through the host's input, not OnClick.Invoke, so the greyed state of the
        // button takes part.
        w.Host.Tap(button.GameObject);
        return Note(button.GameObject);
    }

    [Theory]
    [InlineData(1, ClaimRefusals.SignedToday)]
    [InlineData(7, ClaimRefusals.AllDaysSigned)]
    public void The_greyed_sign_in_button_says_when_to_come_back(int signedDays, string said)
    {
        using var w = new RewardsWorld();
        // Days signed up to today, the last one today.
        var days = Enumerable.Range(0, signedDays).Select(i => w.Device.AddDays(i - signedDays + 1).ToString("yyyyMMdd")).ToList();
        // Saved before the panel opens, so it finds the record in place. For seven days the
        // offsets run from -6 to 0.
        SignRecord.Save(PPWidgetConfig.SignDataKey, days);
        var panel = w.Open<SignPanelUI>(SignController.PanelPath);
        // The date arrives in real time, not with the stepped clock, so the wait is bounded at ten
        // real seconds; the button is judged only once the date is known.
        Assert.True(w.Host.StepUntilReal(() => panel.dateKnown, TimeSpan.FromSeconds(10)), "the date never arrived");
        Assert.False(panel.receiveBtn!.Interactable);
        Assert.Equal(said, TapAndRead(w, panel.receiveBtn));
        Assert.Empty(w.Reward.shown);
    }

    [Fact]
    public void The_greyed_claim_of_an_unfinished_task_gives_its_progress_and_a_finished_one_claims_without_a_note()
    {
        using var w = new RewardsWorld(open: false);
        var tasks = new List<DailyTaskData>
        {
            new() { id = 0, curProgress = 5, totalProgress = 5, title = "done" },
            new() { id = 1, curProgress = 8, totalProgress = 200, title = "half way" },
        };
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, tasks);
        Assert.Equal("Finish the task first: 8/200", TapAndRead(w, panel.rows[1].getBtn!));
        // Lets the first note run out; otherwise it could still be showing and be taken for an
        // answer to the second tap.
        w.Host.StepSeconds(RefusalHint.NoteSeconds + 0.2f);
        Assert.Null(TapAndRead(w, panel.rows[0].getBtn!));
    }

    [Fact]
    public void A_goal_not_reached_says_what_is_left_when_its_row_is_tapped()
    {
        using var w = new RewardsWorld();
        var panel = w.Open<PPAchievementPanel>(RewardsContent.AchievementPath);
        // An unreached goal hides its button instead of greying it, so there is no button to tap;
        // the test taps the middle of the title and the row answers.
        var row = panel.rows.First(r => r.getBtn is { } b && !b.GameObject.ActiveSelf);
        w.Host.StepSeconds(1f);
        w.Host.TapAt(row.titleText!.Transform.WorldRect.Center);
        // The note repeats the row's own count.
        Assert.Equal("Reach the goal first: " + row.progressText!.Value, Note(row.GameObject));
    }

    [Fact]
    public void The_greyed_phone_claim_counts_the_pieces_still_missing()
    {
        using var w = new RewardsWorld();
        var panel = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        var mine = panel.GameObject.GetComponentInChildren<MyReward>()!;
        Assert.False(mine.getBtn!.Interactable);
        // The expected text is built from the same balance and target the panel should use, so it
        // holds whatever the target is. The literal start checked next pins the wording and the
        // zero balance independently of that helper.
        Assert.Equal(ClaimRefusals.Phone(false, w.Cash(PPCurrencyCofig.iPhone12), RewardGateway.Target(PPCurrencyCofig.iPhone12)), TapAndRead(w, mine.getBtn));
        Assert.StartsWith("Collect all the pieces first: 0.00 / ", Note(mine.getBtn.GameObject));
    }
}
