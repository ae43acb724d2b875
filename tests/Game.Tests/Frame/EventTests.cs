/*
 * Checks the two ways scene code sends messages: events through EventLoop and commands through the
 * scene's notify controller. Sending delivers at once in both. Posted events wait for the scene's
 * next frame, while posted commands wait until DispatchCmd is called. Some event tests use a bare
 * EventLoop, and those about queues and frames use the loop of a booted scene. Command tests
 * record the order of calls in a trail carried by the command itself.
 */
using Engine;
using Tharnel;
using MoneyTree.Frame;

namespace Game.Tests.Frame;

public class EventTests
{
    private class BaseTestEvent : BaseEvent
    {
    }

    private sealed class DerivedTestEvent : BaseTestEvent
    {
    }

    [Fact]
    public void Handler_registered_twice_runs_twice_and_one_remove_takes_one()
    {
        var loop = new EventLoop();
        int calls = 0;
        // Kept in one variable because removal has to be given the same delegate that was added.
        Action<BaseEvent> handler = _ => calls++;
        loop.AddEvent(typeof(PlayMoneyEvent), handler);
        loop.AddEvent(typeof(PlayMoneyEvent), handler);

        loop.SendEvent(new PlayMoneyEvent());
        Assert.Equal(2, calls);

        loop.RemoveEvent(typeof(PlayMoneyEvent), handler);
        loop.SendEvent(new PlayMoneyEvent());
        Assert.Equal(3, calls);

        loop.RemoveEvent(typeof(PlayMoneyEvent), handler);
        // Two registrations and three removals in all: the one too many must be ignored.
        loop.RemoveEvent(typeof(PlayMoneyEvent), handler);
        loop.SendEvent(new PlayMoneyEvent());
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Delivery_is_by_exact_class_in_registration_order()
    {
        var loop = new EventLoop();
        var seen = new List<string>();
        loop.AddEvent(typeof(BaseTestEvent), _ => seen.Add("base"));
        loop.AddEvent(typeof(DerivedTestEvent), _ => seen.Add("derived 1"));
        loop.AddEvent(typeof(DerivedTestEvent), _ => seen.Add("derived 2"));

        loop.SendEvent(new DerivedTestEvent());

        // The handler of the base class stays silent, since lookup uses the event's exact type and
        // does not climb the inheritance chain.
        Assert.Equal(["derived 1", "derived 2"], seen);
    }

    [Fact]
    public void Handler_failure_is_wrapped_unless_it_is_already_a_framework_error()
    {
        var loop = new EventLoop();
        bool laterCalled = false;
        var cause = new InvalidOperationException("bad");
        loop.AddEvent(typeof(FlyGiftEvent), _ => throw cause);
        loop.AddEvent(typeof(FlyGiftEvent), _ => laterCalled = true);
        var own = new TharnelFrameworkException("own");
        loop.AddEvent(typeof(DieEvent), _ => throw own);

        var wrapped = Assert.Throws<TharnelFrameworkException>(() => loop.SendEvent(new FlyGiftEvent()));
        Assert.Equal("SendEvent Exception", wrapped.Message);
        Assert.Same(cause, wrapped.InnerException);
        // The first failure ends the delivery, so handlers registered after the failing one are
        // not called.
        Assert.False(laterCalled);
        // A framework exception passes through as the same instance, so callers see it without an
        // extra wrapper.
        Assert.Same(own, Assert.Throws<TharnelFrameworkException>(() => loop.SendEvent(new DieEvent())));
    }

    /// <summary>
    /// The warning starts with the post that brings the queue to 100 and repeats for each one after
    /// it, so 102 posts give 102 - 99 = 3 warnings.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(102, 3)]
    public void Queue_warns_from_the_hundredth_event_and_drops_nothing(int posts, int warnings)
    {
        using var w = new FrameWorld();
        var loop = w.Scene.EventLoop;
        for (int i = 0; i < posts; i++) loop.PostEvent(new PlayMoneyEvent());

        Assert.Equal(warnings, w.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "EventQue is Full"));
        // No frame is stepped, so nothing has been drained and each post must still be in the
        // queue.
        Assert.Equal(posts, loop.QueuedCount);
    }

    [Fact]
    public void Events_posted_during_the_drain_arrive_in_the_same_frame()
    {
        using var w = new FrameWorld();
        var seen = new List<string>();
        GI.EventCtrl!.AddEvent(typeof(PlayMoneyEvent), _ =>
        {
            seen.Add("money");
            // Posted from inside the drain: the loop has to keep going until the queue is empty,
            // not just handle the events present when it began.
            GI.EventCtrl!.PostEvent(new PPDLREvent.RefreshCashProgress("PayPal"));
        });
        GI.EventCtrl.AddEvent(typeof(PPDLREvent.RefreshCashProgress), e => seen.Add(((PPDLREvent.RefreshCashProgress)e).currency));

        GI.EventCtrl.PostEvent(new PlayMoneyEvent());
        // Posting alone must not call the handler; delivery happens in the step below.
        Assert.Empty(seen);
        w.Step();

        Assert.Equal(["money", "PayPal"], seen);
        Assert.Equal(0, w.Scene.EventLoop.QueuedCount);
    }

    [Fact]
    public void Posting_from_other_threads_loses_nothing()
    {
        using var w = new FrameWorld();
        int delivered = 0;
        GI.EventCtrl!.AddEvent(typeof(FlyGiftEvent), _ => delivered++);
        // Read once on the test thread, so the workers only touch PostEvent and not the scene
        // lookup.
        var scene = w.Scene;
        var threads = Enumerable.Range(0, 4)
            .Select(_ => new Thread(() => { for (int i = 0; i < 50; i++) scene.PostEvent(new FlyGiftEvent()); }))
            .ToList();
        threads.ForEach(t => t.Start());
        // All workers finish before the step, so the full 4 x 50 = 200 events are queued. Delivery
        // then happens on the stepping thread, and the plain counter is enough.
        threads.ForEach(t => t.Join());

        w.Step();
        Assert.Equal(200, delivered);
    }
}

public class CommandTests
{
    private sealed class Attack : ICommand
    {
        /// <summary>
        /// Changed by chain listeners on the way, so the value seen in Excute tells how many of
        /// them ran.
        /// </summary>
        public int power = 10;
        public readonly List<string> trail = new();
        public Action? onExcute;

        public void Excute()
        {
            trail.Add("excute " + power);
            onExcute?.Invoke();
        }
    }

    /// <summary>
    /// Constructing one is enough to register it with the current scene, which is why the tests
    /// discard the reference.
    /// </summary>
    private sealed class Observer(string name) : SceneObject, INotify
    {
        public void OnNotify(ICommand cmd) => ((Attack)cmd).trail.Add(name);
    }

    private sealed class ChainListener(string point, string name, Action<ChainListener>? during = null) : SceneObject, IChainNotify
    {
        public string? ChainPoint => point;

        public void OnNotify(ICommand cmd)
        {
            var attack = (Attack)cmd;
            attack.trail.Add(name);
            attack.power += 5;
            // Runs after the listener has left its mark, so a listener that destroys itself here
            // still counts for this command.
            during?.Invoke(this);
        }
    }

    [Fact]
    public void Chain_points_in_order_then_observers_then_the_command_with_the_changes()
    {
        using var w = new FrameWorld();
        // Points must be declared before listeners attach. Their order here sets the order of
        // calls, although the second point's listener is created first below.
        w.Scene.InitChainPoints(["first", "second"]);
        _ = new Observer("observer");
        _ = new ChainListener("second", "s1");
        _ = new ChainListener("first", "f1", self => self.Destroy());
        _ = new ChainListener("first", "f2");
        var cmd = new Attack();

        GI.CmdCtrl!.SendCmd(cmd);
        // Three chain listeners each add 5 to the initial 10, giving 25. That f1 destroys itself
        // during its call must not make the walk skip f2.
        Assert.Equal(["f1", "f2", "s1", "observer", "excute 25"], cmd.trail);

        var again = new Attack();
        GI.CmdCtrl.SendCmd(again);
        // With f1 gone, two listeners remain and the result is 10 + 2 x 5 = 20.
        Assert.Equal(["f2", "s1", "observer", "excute 20"], again.trail);
    }

    [Fact]
    public void A_listener_at_an_undeclared_point_is_reported_and_not_filed()
    {
        using var w = new FrameWorld();
        var listener = new ChainListener("nowhere", "x");
        // The listener was never filed, so taking it out fails as well and logs its own line.
        listener.Destroy();
        var cmd = new Attack();
        GI.CmdCtrl!.SendCmd(cmd);

        Assert.Contains("添加节点错误 : 没有找到Chain挂载点", w.Lines.Select(l => l.Text));
        Assert.Contains("删除节点错误 : 没有找到Chain挂载点", w.Lines.Select(l => l.Text));
        Assert.Equal(["excute 10"], cmd.trail);
        // A repeated point name is a setup error and throws, unlike the unknown point above, which
        // is only logged.
        Assert.Throws<TharnelFrameworkException>(() => w.Scene.InitChainPoints(["a", "a"]));
    }

    [Fact]
    public void Send_inside_a_dispatch_runs_at_once_and_posted_commands_wait_for_a_dispatch()
    {
        using var w = new FrameWorld();
        var order = new List<string>();
        var inner = new Attack { onExcute = () => order.Add("inner") };
        var queuedLater = new Attack { onExcute = () => order.Add("queued later") };
        var outer = new Attack
        {
            onExcute = () =>
            {
                order.Add("outer start");
                GI.CmdCtrl!.PostCmd(queuedLater);
                GI.CmdCtrl.SendCmd(inner);
                order.Add("outer end");
            },
        };
        var never = new Attack { onExcute = () => order.Add("never") };

        GI.CmdCtrl!.PostCmd(never);
        // Frames do not drain the command queue; three of them pass and the posted command has
        // still not run.
        w.Step(3);
        Assert.Empty(order);

        w.Scene.NotifyController.DispatchCmd();
        Assert.Equal(["never"], order);

        order.Clear();
        GI.CmdCtrl.PostCmd(outer);
        GI.CmdCtrl.DispatchCmd();
        // The sent command runs nested within the outer one, while the command posted there waits
        // until the outer one has finished. The same DispatchCmd call then takes it, without a
        // second call.
        Assert.Equal(["outer start", "inner", "outer end", "queued later"], order);
        Assert.False(w.Scene.NotifyController.IsDispatching);
    }
}
