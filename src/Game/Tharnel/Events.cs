namespace Tharnel;

/// <summary>Base of every scene event; the concrete class is the event's identity.</summary>
public abstract class BaseEvent
{
}

public interface IEventOperation
{
    void AddEvent(Type type, Action<BaseEvent> del);
    void RemoveEvent(Type type, Action<BaseEvent> del);
    void SendEvent(BaseEvent ev);
    void PostEvent(BaseEvent ev);
}

public interface IEventLoop
{
    void AddEvent(Type type, Action<BaseEvent> del);
    void RemoveEvent(Type type, Action<BaseEvent> del);
    void PostEvent(BaseEvent ev);
    BaseEvent? GetEvent();
    void SendEvent(BaseEvent ev);
}

/// <summary>
/// Handlers by exact event class, and a queue of posted events. Posting is safe from any
/// thread (the loop itself is the lock); everything else is main-thread only.
/// </summary>
public sealed class EventLoop : IEventLoop
{
    internal const int FullWarningLength = 100;

    private readonly Queue<BaseEvent> queEvent = new();

    // Each combined handler is an array replaced on every change, so a handler may add or
    // remove handlers while a send walks the old array.
    private readonly Dictionary<Type, Action<BaseEvent>[]> m_funArr = new();

    public void AddEvent(Type type, Action<BaseEvent> del)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(del);
        if (m_funArr.TryGetValue(type, out var list))
        {
            var grown = new Action<BaseEvent>[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = del;
            m_funArr[type] = grown;
        }
        else
        {
            m_funArr[type] = [del];
        }
    }

    public void RemoveEvent(Type type, Action<BaseEvent> del)
    {
        if (type == null || del == null || !m_funArr.TryGetValue(type, out var list)) return;
        int at = Array.LastIndexOf(list, del);
        if (at < 0) return;
        if (list.Length == 1)
        {
            m_funArr.Remove(type);
            return;
        }
        var shrunk = new Action<BaseEvent>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        m_funArr[type] = shrunk;
    }

    public void SendEvent(BaseEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (!m_funArr.TryGetValue(ev.GetType(), out var list)) return;
        foreach (var handler in list)
        {
            try
            {
                handler(ev);
            }
            catch (TharnelFrameworkException)
            {
                throw;
            }
            catch (Exception e)
            {
                throw new TharnelFrameworkException("SendEvent Exception", e);
            }
        }
    }

    public void PostEvent(BaseEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (this)
        {
            queEvent.Enqueue(ev);
            if (queEvent.Count >= FullWarningLength) TharnelFrameworkLog.Warning("EventQue is Full");
        }
    }

    public BaseEvent? GetEvent()
    {
        lock (this)
        {
            return queEvent.Count > 0 ? queEvent.Dequeue() : null;
        }
    }

    public int QueuedCount
    {
        get { lock (this) return queEvent.Count; }
    }

    /// <summary>Event classes with their handlers, for the memory report.</summary>
    internal IEnumerable<KeyValuePair<Type, Action<BaseEvent>[]>> Handlers => m_funArr;
}
