/*
 * Event types that carry data take it through the constructor into public writable fields, so a
 * change made by one reader is seen by others holding the same instance.
 */
using Tharnel;

namespace MoneyTree.Frame;

/// <summary>The player's money changed.</summary>
public class PlayMoneyEvent : BaseEvent
{
}

/// <summary>The flying gift was tapped.</summary>
public class FlyGiftEvent : BaseEvent
{
}

/// <summary>How a sign-in's reward flow ended.</summary>
public class SignCompleteEvent : BaseEvent
{
    public enum Status
    {
        CollectAdFinish = 0,
        NoThanksNoAd = 1,
        AdClose = 2,
    }

    public Status status;

    /// <summary>
    /// Without an argument this reports CollectAdFinish, so any other ending must be passed
    /// explicitly.
    /// </summary>
    public SignCompleteEvent(Status status = Status.CollectAdFinish) => this.status = status;
}

/// <summary>
/// Reuses the Status enum but derives from BaseEvent directly, so a type check for
/// SignCompleteEvent does not match it.
/// </summary>
public class ARDOSignCompleteEvent : BaseEvent
{
    public SignCompleteEvent.Status status;

    public ARDOSignCompleteEvent(SignCompleteEvent.Status status = SignCompleteEvent.Status.CollectAdFinish) => this.status = status;
}

public class DieEvent : BaseEvent
{
    /// <summary>
    /// Untyped and null by default, so readers must check before casting.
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

        /// <summary>
        /// An omitted argument reads the same as an explicit 0.
        /// </summary>
        public CutDownTime(int leftTime = 0) => this.leftTime = leftTime;
    }
}
