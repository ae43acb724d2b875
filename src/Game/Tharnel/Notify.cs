/*
 * Delivers commands to interested scene objects and then executes them. NotifyController files
 * each object under either a named chain point or the observer slots, and its Call method runs
 * chain listeners, observers and the command itself, in that order. SendCmd does this at once,
 * while PostCmd queues the command until a send or DispatchCmd drains the queue. InitChainPoints
 * has to run before chain listeners are added, since a listener naming an unknown point is only
 * logged and not placed.
 */
namespace Tharnel;

public interface ICommand
{
    void Excute();
}

/// <summary>A scene object that sees every command before it executes.</summary>
public interface INotify
{
    void OnNotify(ICommand cmd);
}

/// <summary>A listener placed at a named chain point; chain points are notified before observers.</summary>
public interface IChainNotify : INotify
{
    /// <summary>
    /// Read on both Add and Remove, so it must not change while the object is registered, or Remove
    /// will search the wrong chain. Null or empty means the object is not registered at all.
    /// </summary>
    string? ChainPoint { get; }
}

public interface ICommandOperation
{
    void SendCmd(ICommand cmd);
    void PostCmd(ICommand cmd);
    void DispatchCmd();
}

public interface IChainOperation
{
    void InitChainPoints(IList<string>? list);
}

public interface INotifyController
{
    void InitChainPoints(IList<string>? list);
    void Add(SceneObject obj);
    void Remove(SceneObject obj);
    void SendCmd(ICommand cmd);
    void PostCmd(ICommand cmd);
    void DispatchCmd();
}

public interface IObserverController
{
    void Add(SceneObject obj);
    void Remove(SceneObject obj);
    void ObserverNotify(ICommand cmd);
}

public interface IChainController
{
    void InitChainPoints(IList<string>? strList);
    void Add(SceneObject obj);
    void Remove(SceneObject obj);
    void ChainNotify(ICommand cmd);
}

public sealed class ObserverController : IObserverController
{
    internal readonly ObserverContainer observerContainer = new(64);

    /// <summary>
    /// The object must not be registered already: nothing checks, and a second Add would take
    /// another slot and notify it twice.
    /// </summary>
    public void Add(SceneObject obj) => observerContainer.Add(obj);

    public void Remove(SceneObject obj)
    {
        // A negative index means no slot. The index survives removal, so a repeated Remove gets
        // past this test and is stopped by the container's check of who holds the slot.
        if (obj.m_innerObserverIndex >= 0) observerContainer.Remove(obj);
    }

    public void ObserverNotify(ICommand cmd)
    {
        // The walk is live: a listener added in a later slot still sees this command, one added in
        // an earlier slot waits for the next.
        foreach (var obj in observerContainer)
            if (obj is INotify listener) listener.OnNotify(cmd);
    }
}

public sealed class ChainController : IChainController
{
    /// <summary>
    /// Gives the notification order, while chainDic finds a chain by case-sensitive name. Both hold
    /// the same containers and must be extended together.
    /// </summary>
    internal readonly List<ChainContainer> mainList = new();
    internal readonly Dictionary<string, ChainContainer> chainDic = new(StringComparer.Ordinal);

    /// <summary>
    /// May be called again; new points go after the existing ones.
    /// </summary>
    public void InitChainPoints(IList<string>? strList)
    {
        if (strList == null) return;
        // Checked first, so a bad list leaves the chain points as they were.
        var seen = new HashSet<string>(chainDic.Keys, StringComparer.Ordinal);
        // The set starts with the existing names, so repeats across calls are caught too: with "a"
        // present, the list "b", "a" throws before "b" is added.
        foreach (var name in strList)
            if (name == null || !seen.Add(name))
                throw new TharnelFrameworkException($"chain point '{name}' is declared twice or empty");
        foreach (var name in strList)
        {
            var chain = new ChainContainer();
            mainList.Add(chain);
            chainDic.Add(name, chain);
        }
    }

    public void Add(SceneObject obj)
    {
        if (obj is not IChainNotify chained || string.IsNullOrEmpty(chained.ChainPoint)) return;
        if (chainDic.TryGetValue(chained.ChainPoint, out var chain)) chain.Add(obj);
        else TharnelFrameworkLog.Error("添加节点错误 : 没有找到Chain挂载点");
    }

    public void Remove(SceneObject obj)
    {
        if (obj is not IChainNotify chained || string.IsNullOrEmpty(chained.ChainPoint)) return;
        if (chainDic.TryGetValue(chained.ChainPoint, out var chain)) chain.Remove(obj);
        else TharnelFrameworkLog.Error("删除节点错误 : 没有找到Chain挂载点");
    }

    public void ChainNotify(ICommand cmd)
    {
        // Indexing re-reads Count, so a listener may declare further chain points during the walk;
        // a foreach over the list would throw.
        for (int i = 0; i < mainList.Count; i++)
            foreach (var obj in mainList[i])
                if (obj is INotify listener) listener.OnNotify(cmd);
    }
}

/// <summary>
/// Commands shown to chain listeners (in chain-point order) and observers (in slot order),
/// then executed. Posted commands wait for the next send or dispatch.
/// </summary>
public sealed class NotifyController : INotifyController
{
    internal readonly ObserverController observerController = new();
    internal readonly ChainController chainController = new();
    private readonly Queue<ICommand> cmdQue = new(128);

    /// <summary>
    /// True while DispatchCmd drains the queue, but not during the direct call in SendCmd.
    /// </summary>
    public bool IsDispatching { get; private set; }

    public int QueuedCount => cmdQue.Count;

    public void InitChainPoints(IList<string>? list) => chainController.InitChainPoints(list);

    public void Add(SceneObject obj)
    {
        // The chain test must come first, because an IChainNotify is also an INotify and would
        // otherwise land among the observers.
        if (obj is IChainNotify) chainController.Add(obj);
        else if (obj is INotify) observerController.Add(obj);
    }

    public void Remove(SceneObject obj)
    {
        if (obj is IChainNotify) chainController.Remove(obj);
        else if (obj is INotify) observerController.Remove(obj);
    }

    /// <summary>
    /// The sent command overtakes queued ones: with A posted, sending B runs B, then A. During a
    /// dispatch a nested send runs at once and leaves the queue to the outer loop. If the command
    /// throws, the queue is left undrained.
    /// </summary>
    public void SendCmd(ICommand cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        Call(cmd);
        if (!IsDispatching) DispatchCmd();
    }

    /// <summary>
    /// Takes no lock, unlike EventLoop.PostEvent, so call it on the thread that dispatches.
    /// </summary>
    public void PostCmd(ICommand cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmdQue.Enqueue(cmd);
    }

    /// <summary>
    /// Commands posted during the drain run in the same drain. One that throws has already left the
    /// queue and is not retried; those behind it wait for the next dispatch.
    /// </summary>
    public void DispatchCmd()
    {
        if (IsDispatching) return;
        IsDispatching = true;
        try
        {
            while (cmdQue.Count > 0) Call(cmdQue.Dequeue());
        }
        finally
        {
            // A failing command must not leave the queue locked for the rest of the scene.
            IsDispatching = false;
        }
    }

    /// <summary>
    /// An exception from a listener stops the remaining listeners and keeps the command from
    /// executing.
    /// </summary>
    private void Call(ICommand cmd)
    {
        chainController.ChainNotify(cmd);
        observerController.ObserverNotify(cmd);
        cmd.Excute();
    }
}
