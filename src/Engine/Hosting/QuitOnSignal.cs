using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Ends a run on SIGTERM or SIGINT (a logout, a service manager, Ctrl+C in the terminal) the way
/// closing the window ends it: the host leaves its loop at the next frame and the quit save runs.
/// The signal's default action is cancelled, since it would end the process at once, in the
/// middle of a frame or of the save.
/// </summary>
public sealed class QuitOnSignal : IDisposable
{
    private readonly World _world;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public QuitOnSignal(World world)
    {
        _world = world;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>True once a signal has asked the run to end.</summary>
    public bool Received => Volatile.Read(ref _received) != 0;

    /// <summary>
    /// Runs on a thread of the runtime's: the quit itself is left to the frame thread. A repeated
    /// signal changes nothing; the save it would cut short is already on its way.
    /// </summary>
    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Exchange(ref _received, 1) != 0) return;
        EngineLog.Info($"{context.Signal} received: quitting at the next frame");
        _world.Dispatcher.Post(_world.Quit);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
