using Tharnel;
using MoneyTree.Frame;

namespace MoneyTree.Rewards;

/// <summary>What the player did that the daily tasks count.</summary>
public enum PlayProgress
{
    Tap = 0,
    Upgrade = 1,
    AdvertWatched = 2,
    RainUsed = 3,
    SignIn = 4,
}

/// <summary>
/// One counted action of play, sent to the current scene by whoever sees it happen (a branch
/// tap, a bought level, a rewarded video watched to the end, the rain started, a sign-in).
/// The daily tasks add it to today's progress.
/// </summary>
public class PlayProgressEvent : BaseEvent
{
    public PlayProgress kind;
    public int count;

    public PlayProgressEvent(PlayProgress kind = PlayProgress.Tap, int count = 1)
    {
        this.kind = kind;
        this.count = count;
    }

    /// <summary>Sends the event to the current scene, if there is one.</summary>
    public static void Send(PlayProgress kind, int count = 1) => GI.EventCtrl?.SendEvent(new PlayProgressEvent(kind, count));
}
