/*
 * Follows scene objects from construction to destruction, mostly through Probe, whose call list
 * and update counter show what the scene did. Construction attaches an object to the current
 * scene, the next step starts it and gives it an update slot, and Destroy frees that slot. The
 * tests place the destruction or a failure at different points of this path and check that no call
 * is repeated or comes too late.
 */
using Tharnel;
using MoneyTree.Frame;

namespace Game.Tests.Frame;

public class SceneObjectTests
{
    [Fact]
    public void First_started_object_takes_slot_zero_and_is_not_updated_after_destroy()
    {
        using var w = new FrameWorld();
        // Slots fill from zero, so the number of objects already started is also the index the
        // next one receives.
        int before = w.Scene.StartedCount;
        var a = new Probe();
        w.Step();
        Assert.True(a.IsStarted);
        Assert.Equal(before, a.Slot);
        int updates = a.Updates;
        // Start and the first update happen in the same step.
        Assert.Equal(1, updates);

        a.Destroy();
        w.Step(2);

        Assert.Equal(updates, a.Updates);
        Assert.Null(w.Scene.updateContainer[before]);
        Assert.Equal(["Start", "OnDestroy"], a.Calls);
    }

    [Fact]
    public void Created_and_destroyed_in_one_frame_never_starts()
    {
        using var w = new FrameWorld();
        var a = new Probe();
        SceneObject.Destroy(a);
        w.Step(2);
        // OnDestroy is called even though the object never got as far as Start.
        Assert.Equal(["OnDestroy"], a.Calls);
        Assert.False(a.IsStarted);
    }

    [Fact]
    public void Destroyed_in_its_own_start_never_enters_the_update_container()
    {
        using var w = new FrameWorld();
        var a = new Probe { OnStart = p => p.Destroy() };
        w.Step(2);
        Assert.Equal(["Start", "OnDestroy"], a.Calls);
        Assert.Equal(0, a.Updates);
        Assert.False(a.IsStarted);
    }

    [Fact]
    public void Object_created_in_a_start_waits_for_the_next_frame()
    {
        using var w = new FrameWorld();
        Probe? child = null;
        _ = new Probe { OnStart = _ => child = new Probe() };
        w.Step();
        Assert.NotNull(child);
        // The child was created while the start pass was running, and that pass must not pick it
        // up.
        Assert.Empty(child!.Calls);
        w.Step();
        Assert.Equal(["Start"], child.Calls);
    }

    [Fact]
    public void Equality_treats_destroyed_objects_as_null()
    {
        using var w = new FrameWorld();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var d = new Probe();
        var same = a;
        Assert.True(a == same);
        Assert.False(a == b);
        Assert.False(a == null);
        Assert.True(a != null);

        c.Destroy();
        d.Destroy();
        Assert.True(c.Equals(null));
        Assert.True(c == null);
        // A destroyed object counts as null, so two different destroyed objects, or null and a
        // destroyed one, compare as equal.
        Assert.True(SceneObject.CompareBase(c, d));
        Assert.False(SceneObject.CompareBase(c, a));
        Assert.True(SceneObject.CompareBase(null, d));
        Assert.NotEqual(d.GetHashCode(), a.GetHashCode());
    }

    [Fact]
    public void A_throwing_start_ends_the_pass_but_nothing_starts_twice()
    {
        using var w = new FrameWorld();
        var a = new Probe();
        var bad = new Probe { OnStart = _ => throw new InvalidOperationException("boom") };
        var c = new Probe();
        var errors = new List<Exception>();
        w.Host.World.UnhandledException += errors.Add;

        w.Step();
        Assert.Single(errors);
        // The exception ended the pass before c's turn, so c is still waiting. The next step must
        // start it without calling Start again on a or bad.
        Assert.Empty(c.Calls);

        w.Step(2);
        Assert.Equal(["Start"], a.Calls);
        Assert.Equal(["Start"], bad.Calls);
        Assert.Equal(["Start"], c.Calls);
        Assert.True(a.IsStarted && c.IsStarted);
    }

    [Fact]
    public void An_object_outliving_its_scene_does_not_free_a_slot_of_the_next_scene()
    {
        using var w = new FrameWorld();
        var old = new Probe();
        w.Step();
        int slot = old.Slot;

        GI.SceneCtrl.LoadScene(typeof(GameScene));
        w.Step();
        var fresh = new List<Probe>();
        // Creates slot + 1 probes, enough for one of them to land on the index the old object
        // still carries.
        for (int i = 0; i <= slot; i++) fresh.Add(new Probe());
        w.Step();
        var sameSlot = fresh.Single(p => p.Slot == slot);

        // The old object belongs to the previous scene but holds the same number. Clearing by
        // number alone would silence the new scene's probe, and its update count would stop
        // rising.
        old.Destroy();
        int updates = sameSlot.Updates;
        w.Step();

        Assert.Equal(updates + 1, sameSlot.Updates);
        Assert.Same(sameSlot, w.Scene.updateContainer[slot]);
    }
}
