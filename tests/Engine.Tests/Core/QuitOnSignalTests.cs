/*
 * Checks how a termination signal becomes a request to quit. The tests call `Handle` with a
 * context they made, so no real signal is sent. `Handle` cancels the signal's default action at
 * once and queues the request on the world's dispatcher; the next frame sets `QuitRequested`, and
 * the quit callbacks wait until the host calls `NotifyQuit`.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Core;

public class QuitOnSignalTests
{
    private sealed class QuitRecorder : Behaviour
    {
        public int Quits;
        protected internal override void OnApplicationQuit() => Quits++;
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public void A_signal_is_kept_from_ending_the_process_and_asks_the_world_to_quit_on_its_next_frame(PosixSignal signal)
    {
        using var host = new HeadlessHost();
        using var signals = new QuitOnSignal(host.World);
        var context = new PosixSignalContext(signal);

        signals.Handle(context);

        // Without `Cancel` the runtime goes on to the default action and ends the process before a
        // frame can run.
        Assert.True(context.Cancel);
        Assert.True(signals.Received);
        // The handler runs on a thread of the runtime's: the world learns of it on its own thread.
        Assert.False(host.World.QuitRequested);
        host.Step();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void The_quit_callbacks_are_left_to_the_host_so_the_save_runs_once_on_the_frame_thread()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("Recorder").AddComponent<QuitRecorder>();
        using var signals = new QuitOnSignal(host.World);

        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        host.Step();
        // The frame has taken in the request, yet no callback has run. If it ran them too,
        // `NotifyQuit` would bring the count to 2 and a save would run twice.
        Assert.Equal(0, recorder.Quits);
        host.World.NotifyQuit();
        Assert.Equal(1, recorder.Quits);
    }

    [Fact]
    public void A_repeated_signal_is_still_kept_from_ending_the_process_and_asks_once()
    {
        using var host = new HeadlessHost();
        using var signals = new QuitOnSignal(host.World);
        signals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));
        var again = new PosixSignalContext(PosixSignal.SIGINT);

        signals.Handle(again);

        Assert.True(again.Cancel);
        // No frame was stepped between the signals, so the first request is still queued, and a
        // count of 1 shows that the second added nothing.
        Assert.Equal(1, host.World.Dispatcher.PendingCount);
    }

    [Fact]
    public void Nothing_is_asked_without_a_signal()
    {
        using var host = new HeadlessHost();
        using var signals = new QuitOnSignal(host.World);
        host.StepFrames(3);
        Assert.False(signals.Received);
        Assert.False(host.World.QuitRequested);
    }
}
