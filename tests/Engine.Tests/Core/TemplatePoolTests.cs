/*
 * Checks that TemplatePool hands released clones out again instead of building new ones. Spawn
 * takes an idle clone of the template or builds one, and Release hides a clone and keeps it for
 * later, up to IdleLimit. The tests compare object identity, IdleCount and the number of factory
 * runs in _built. Destruction takes effect in a frame, so tests that check IsDestroyed call Step
 * first.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class TemplatePoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Raised by the factory in Box, so it counts real builds and not spawns.
    /// </summary>
    private int _built;

    public void Dispose() => _host.Dispose();

    private sealed class Counted : Behaviour
    {
        public int Enables, Disables, Awakes;
        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Each call makes a separate Template with the same name, so a test has to keep the one it got
    /// in order to reach the same pool again.
    /// </summary>
    private Template Box() => new("Test/Box", () =>
    {
        _built++;
        var root = new GameObject("Box");
        root.AddComponent<Counted>();
        _ = new GameObject("Lid", root);
        return root;
    });

    [Fact]
    public void A_released_clone_is_handed_out_again_instead_of_a_new_build()
    {
        var pool = TemplatePool.Current;
        var template = Box();
        var parent = new GameObject("Parent");
        var first = pool.Spawn(template, parent);
        pool.Release(first);
        // An idle clone is hidden, not destroyed, and that is why it can be shown again below.
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.IdleCount(template));

        var second = pool.Spawn(template, parent);
        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.True(second.FindChild("Lid")!.ActiveInHierarchy);
        Assert.Equal(1, _built);
        Assert.Equal(0, pool.IdleCount(template));
        // Reuse must not wake the component again: Awake runs for the build, while the enable and
        // disable calls follow the showing and hiding.
        var c = second.GetComponent<Counted>()!;
        // Woken once; shown, hidden and shown again.
        Assert.Equal((1, 2, 1), (c.Awakes, c.Enables, c.Disables));
    }

    [Fact]
    public void A_reused_clone_moves_to_the_new_parent_and_draws_after_its_siblings()
    {
        var pool = TemplatePool.Current;
        var template = Box();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var clone = pool.Spawn(template, a);
        pool.Release(clone);
        // Gives B a child before the clone arrives, so the clone has to come second, at index 1.
        _ = new GameObject("Other", b);

        Assert.Same(clone, pool.Spawn(template, b));
        Assert.Same(b, clone.Parent);
        Assert.Equal(0, a.ChildCount);
        Assert.Equal(1, clone.GetSiblingIndex());

        // The clone is spawned again under the parent it already has. Later was added behind it in
        // the meantime, so the pool must move it to the end even though the parent does not
        // change.
        pool.Release(clone);
        _ = new GameObject("Later", b);
        Assert.Same(clone, pool.Spawn(template, b));
        Assert.Equal(b.ChildCount - 1, clone.GetSiblingIndex());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(10, 3)]
    public void Idle_clones_beyond_the_limit_are_destroyed(int released, int limit)
    {
        var pool = new TemplatePool { IdleLimit = limit };
        var template = Box();
        // ToList matters: the query is lazy, so without it every pass over the clones would spawn
        // new ones.
        var clones = Enumerable.Range(0, released).Select(_ => pool.Spawn(template)).ToList();
        foreach (var c in clones) pool.Release(c);
        _host.Step();

        // With 5 released and a limit of 3, three stay idle and two are destroyed; with 1
        // released, nothing is destroyed.
        Assert.Equal(Math.Min(released, limit), pool.IdleCount(template));
        Assert.Equal(Math.Max(0, released - limit), clones.Count(c => c.IsDestroyed));
    }

    [Fact]
    public void Releasing_twice_lists_a_clone_once()
    {
        var pool = new TemplatePool();
        var template = Box();
        var clone = pool.Spawn(template);
        pool.Release(clone);
        // If the second release listed the clone again, two later spawns would share one object.
        pool.Release(clone);
        Assert.Equal(1, pool.IdleCount(template));
        Assert.Same(clone, pool.Spawn(template));
        Assert.NotSame(clone, pool.Spawn(template));
        Assert.Equal(2, _built);
    }

    [Fact]
    public void Idle_clones_destroyed_with_their_parent_are_never_handed_out()
    {
        var pool = new TemplatePool();
        var template = Box();
        var screen = new GameObject("Screen");
        var clone = pool.Spawn(template, screen);
        // The idle clone stays a child of the screen, so destroying the screen takes the clone
        // with it and the pool has to notice.
        pool.Release(clone);
        GameObject.Destroy(screen);
        _host.Step();

        Assert.True(clone.IsDestroyed);
        Assert.Equal(0, pool.IdleCount(template));
        var fresh = pool.Spawn(template);
        Assert.NotSame(clone, fresh);
        Assert.True(fresh.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_made_without_a_template_is_destroyed_on_release()
    {
        var pool = new TemplatePool();
        var plain = new GameObject("Plain");
        // The pool has no template to file this object under, so keeping it would leave an idle
        // object that no Spawn could ask for.
        pool.Release(plain);
        _host.Step();
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void Pools_are_per_template()
    {
        var pool = new TemplatePool();
        var one = Box();
        var two = Box();
        var clone = pool.Spawn(one);
        pool.Release(clone);
        // Both templates carry the name Test/Box, so this holds only if pools are told apart by
        // the template object and not by its name.
        Assert.NotSame(clone, pool.Spawn(two));
        Assert.Same(clone, pool.Spawn(one));
    }
}
