using System.Globalization;

namespace MoneyTree.Rewards;

/// <summary>
/// What a greyed claim button of the reward panels says when it is tapped: why it cannot be
/// pressed now, or null while it can. The panels hang these on their buttons through the
/// general refusal hint.
/// </summary>
public static class ClaimRefusals
{
    public const string SignedToday = "Signed today. Come back tomorrow!";
    public const string AllDaysSigned = "All 7 days are signed";
    public const string TaskClaimed = "Claimed already. New tasks tomorrow!";
    public const string PhoneClaimed = "The phone is claimed already";
    public const string WheelTurning = "Wait for the wheel to stop";

    public static string? SignIn(bool canSign, int signedDays) =>
        canSign ? null : signedDays >= SignRecord.MaxDays ? AllDaysSigned : SignedToday;

    public static string? Task(int progress, int total, bool claimed) =>
        claimed ? TaskClaimed : progress >= total ? null : "Finish the task first: " + Count(progress) + "/" + Count(total);

    public const string GoalClaimed = "Claimed already";

    public static string? Goal(int progress, int total, bool claimed) =>
        claimed ? GoalClaimed : progress >= total ? null : "Reach the goal first: " + Count(Math.Min(progress, total)) + " / " + Count(total);

    public static string? Phone(bool claimed, float pieces, float target) =>
        claimed ? PhoneClaimed
        : pieces >= target ? null
        : "Collect all the pieces first: " + pieces.ToString("0.00", CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);

    public static string? Wheel(bool turning) => turning ? WheelTurning : null;

    private static string Count(int n) => Math.Max(0, n).ToString(CultureInfo.InvariantCulture);
}
