using System.Globalization;
using Engine;
using Tharnel;
using MoneyTree.Redeem;

namespace MoneyTree.Rewards;

/// <summary>
/// Today's date for the once-a-day rewards: the time server's date once it has answered, the
/// device's universal-time date until then (and whenever the server cannot be reached).
/// Dates compare as "yyyyMMdd" integers.
/// </summary>
public sealed class RewardDay
{
    private string _server = "";

    public static RewardDay Instance => Tharnel.WorldLocal.Of(() => new RewardDay());

    /// <summary>The device's universal-time date as "yyyyMMdd".</summary>
    public static string DeviceDay() => PPUtility.DeviceUtcNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>"yyyy-MM-dd" to "yyyyMMdd".</summary>
    public static string Compact(string date) => (date ?? "").Replace("-", "", StringComparison.Ordinal);

    /// <summary>A "yyyyMMdd" date as a number; -1 for text that is no such date.</summary>
    public static long Number(string? day) =>
        day is { Length: 8 } && long.TryParse(day, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;

    /// <summary>True when <paramref name="stored"/> is today or later (a clock moved back keeps the day used).</summary>
    public static bool IsUsed(string? stored, string today)
    {
        long s = Number(stored);
        return s >= 0 && s >= Number(today);
    }

    /// <summary>Today as "yyyyMMdd": the server's date once known, else the device's.</summary>
    public string Today => _server.Length == 8 ? _server : DeviceDay();

    /// <summary>True once the time server (or its fallback) has answered in this run.</summary>
    public bool Known => _server.Length == 8;

    /// <summary>Asks the time server for the date and passes it on as "yyyyMMdd" when it arrives.</summary>
    public void Request(Action<string>? arrived, Component? host = null)
    {
        PPUtility.GetSeverDateRequest(date =>
        {
            string day = Compact(date);
            if (Number(day) >= 0) _server = day;
            arrived?.Invoke(Today);
        }, host);
    }

    /// <summary>Forgets the server's answer, so the next request decides the day again.</summary>
    public void Forget() => _server = "";
}
