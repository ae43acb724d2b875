/*
 * Messages built on BaseEvent: the type tells what happened, and at most one public field, set by
 * the constructor, carries the detail.
 */
using Tharnel;

/// <summary>The player's money changed.</summary>
public class PlayMoneyEvent : BaseEvent
{
}

/// <summary>The flying gift was tapped.</summary>
public class FlyGiftEvent : BaseEvent
{
}

/// <summary>
/// Same shape as ARDOSignCompleteEvent but unrelated by inheritance, so a type check for one does
/// not match the other.
/// </summary>
public class SignCompleteEvent : BaseEvent
{
    public int status;

    public SignCompleteEvent(int status = 0) => this.status = status;
}

public class ARDOSignCompleteEvent : BaseEvent
{
    public int status;

    public ARDOSignCompleteEvent(int status = 0) => this.status = status;
}

public class DieEvent : BaseEvent
{
    /// <summary>
    /// Untyped and null by default, so a reader must check and cast it.
    /// </summary>
    public object? content;

    public DieEvent(object? content = null) => this.content = content;
}

public static partial class PPDLREvent
{
    /// <summary>A cash balance changed; <c>currency</c> names which one.</summary>
    public class RefreshCashProgress : BaseEvent
    {
        public string currency;

        public RefreshCashProgress(string currency = "") => this.currency = currency;
    }

    public class CutDownTime : BaseEvent
    {
        public int leftTime;

        public CutDownTime(int leftTime = 0) => this.leftTime = leftTime;
    }
}
