namespace Engine;

/// <summary>Runs actions queued from any thread on the main thread, at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private List<Action> _queue = new();
    private List<Action> _running = new();

    public void Post(Action action)
    {
        lock (_gate) _queue.Add(action);
    }

    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    internal void Drain()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        foreach (var action in _running)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Error($"dispatched action failed: {e}"); }
        }
        _running.Clear();
    }
}
