/*
 * Checks the index and linked containers and, in a second class, the object pools. The containers
 * keep their bookkeeping in the element itself, so small subclasses here map it to fields of Item
 * that the tests can read. The tests concentrate on which slot or node is reused, what a walk sees
 * when elements come and go during it, and what happens on repeated removal or release. Tests that
 * touch engine objects or log lines run inside a FrameWorld.
 */
using Engine;
using Tharnel;
using MoneyTree.Frame;

namespace Game.Tests.Frame;

public class ContainerTests
{
    private sealed class Item(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Starts at -1, which is no valid index, so a new item does not appear to own slot 0.
        /// </summary>
        public int Slot = -1;
        public LinkNode<Item>? Node;
        public override string ToString() => Name;
    }

    /// <summary>
    /// Supplies the storage for IndexContainer's index: the container decides the number and the
    /// item carries it.
    /// </summary>
    private sealed class Slots(int capacity) : IndexContainer<Item>(capacity)
    {
        protected override void SetInnerIndex(Item obj, int index) => obj.Slot = index;
        protected override int GetInnerIndex(Item obj) => obj.Slot;
    }

    /// <summary>
    /// Does the same for LinkContainer, with the item carrying its own list node.
    /// </summary>
    private sealed class Chain : LinkContainer<Item>
    {
        protected override void SetInnerLinkNode(Item obj, LinkNode<Item>? node) => obj.Node = node;
        protected override LinkNode<Item>? GetInnerLinkNode(Item obj) => obj.Node;
    }

    [Fact]
    public void Freed_slot_is_reused_and_the_walk_follows_slot_order()
    {
        var c = new Slots(64);
        Item a = new("A"), b = new("B"), cc = new("C"), d = new("D");
        c.Add(a);
        c.Add(b);
        c.Add(cc);
        Assert.Equal([0, 1, 2], new[] { a.Slot, b.Slot, cc.Slot });

        c.Remove(b);
        c.Add(d);

        Assert.Equal(1, d.Slot);
        // D was added last but is visited second, because it took B's slot 1 and the walk goes by
        // slot number, not by age.
        Assert.Equal(["A", "D", "C"], c.Select(i => i.Name));
    }

    [Fact]
    public void Most_recently_freed_slot_comes_back_first_and_a_double_remove_is_harmless()
    {
        var c = new Slots(8);
        var items = Enumerable.Range(0, 4).Select(i => new Item("i" + i)).ToList();
        items.ForEach(c.Add);
        c.Remove(items[1]);
        c.Remove(items[3]);
        c.Remove(items[3]);
        Item x = new("x"), y = new("y"), z = new("z");
        c.Add(x);
        c.Add(y);
        c.Add(z);
        // Slots 1 and 3 were freed in that order, so 3 comes back first, then 1, then the unused
        // slot 4. If the repeated removal had freed slot 3 again, y would get 3 as well.
        Assert.Equal([3, 1, 4], new[] { x.Slot, y.Slot, z.Slot });
        // Four added, two really removed and three added make 5; the repeated removal must not
        // lower the count.
        Assert.Equal(5, c.Count);
    }

    [Fact]
    public void Update_container_doubles_on_the_65th_element_and_logs_it()
    {
        using var w = new FrameWorld();
        var c = new UpdateContainer(64);
        // The world is not stepped here, so the scene starts none of these probes and their index
        // comes from the container under test alone.
        var probes = Enumerable.Range(0, 65).Select(_ => new Probe()).ToList();
        foreach (var p in probes.Take(64)) c.Add(p);
        Assert.DoesNotContain(w.Lines, l => l.Text.Contains("Expand"));

        c.Add(probes[64]);

        Assert.Contains("UpdateContainer Expand, Now Capacity : 128", w.Lines.Select(l => l.Text));
        // Indexes 0 to 63 are full, so the 65th probe takes 64, the first slot gained by growing
        // from 64 to 128. Earlier probes keep their indexes.
        Assert.Equal(64, probes[64].m_innerUpdateIndex);
        Assert.Equal(128, c.Capacity);
        Assert.Equal(0, probes[0].m_innerUpdateIndex);
    }

    [Fact]
    public void Walk_sees_removals_ahead_and_additions_ahead()
    {
        var c = new Slots(4);
        Item a = new("A"), b = new("B"), cc = new("C"), late = new("late");
        c.Add(a);
        c.Add(b);
        c.Add(cc);
        var seen = new List<string>();
        foreach (var item in c)
        {
            seen.Add(item.Name);
            if (item == a)
            {
                c.Remove(b);
                c.Add(late);
            }
        }
        // "late" takes B's freed slot 1, which lies ahead.
        Assert.Equal(["A", "late", "C"], seen);
    }

    /// <summary>
    /// The changes happen while B is visited, and E is appended then, so each row reaches it. In
    /// the first row B leaves and the walk still finds C. In the other two C is removed ahead of
    /// the walk and must be skipped, even when B's own node is gone too.
    /// </summary>
    [Theory]
    [InlineData(true, false, "ABCDE", "ACDE")]
    [InlineData(true, true, "ABDE", "ADE")]
    [InlineData(false, true, "ABDE", "ABDE")]
    public void Linked_walk_survives_removal_during_the_visit(bool removeSelf, bool removeNext, string visited, string left)
    {
        var list = new Chain();
        var items = "ABCD".Select(ch => new Item(ch.ToString())).ToArray();
        foreach (var i in items) list.Add(i);
        var seen = "";
        foreach (var item in list)
        {
            seen += item.Name;
            if (item != items[1]) continue;
            if (removeSelf) list.Remove(items[1]);
            if (removeNext) list.Remove(items[2]);
            list.Add(new Item("E"));
        }
        Assert.Equal(visited, seen);
        Assert.Equal(left, string.Concat(list.Select(i => i.Name)));
    }

    [Fact]
    public void Removing_head_tail_and_only_node_keeps_the_list_consistent()
    {
        var list = new Chain();
        Item a = new("A"), b = new("B"), cc = new("C");
        list.Add(a);
        list.Add(b);
        list.Add(cc);
        list.Remove(a);
        // After the head is removed, its neighbour must become the head with no link back; the
        // tail is checked the same way below.
        Assert.Same(b, list.head!.val);
        Assert.Null(list.head.prev);
        list.Remove(cc);
        Assert.Same(b, list.tail!.val);
        Assert.Null(list.tail.next);
        list.Remove(b);
        Assert.True(list.IsEmpty);
        Assert.Null(list.tail);
        // B has already left and the list is empty, so this must change nothing.
        list.Remove(b);
        Assert.Empty(list);
    }
}

public class PoolTests
{
    private sealed class Buffer : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Plain_pool_reuses_and_disposes_beyond_its_cache()
    {
        // The cache holds one idle object: the first release fills it, and the second finds it
        // full, so that buffer is disposed.
        var pool = new OtherObjectPool<Buffer>(1);
        var a = pool.Acquire();
        var b = pool.Acquire();
        pool.Release(a);
        pool.Release(b);
        Assert.False(a.Disposed);
        Assert.True(b.Disposed);
        Assert.Same(a, pool.Acquire());
    }

    private static Template Coin() => new("Test/Coin", () =>
    {
        var o = new GameObject("Coin");
        // The middle pair, (10, 20), is the position the parenting test expects to find again on
        // the clone.
        o.Transform.Place(new(0.5f, 0.5f), new(10, 20), new(5, 5));
        return o;
    });

    [Fact]
    public void Engine_pool_reactivates_the_released_object_and_destroys_beyond_its_cache()
    {
        using var w = new FrameWorld();
        var pool = GI.PoolMgr.CreatePool("coins", Coin(), 1);
        var a = pool.Acquire();
        var b = pool.Acquire();
        Assert.NotSame(a, b);

        pool.Release(a);
        pool.Release(b);
        // The first release filled the one-object cache and b overflowed it. This repeated release
        // of a must be logged and ignored, not treated as another overflow that destroys a.
        pool.Release(a);
        w.Step();
        Assert.False(a.ActiveSelf);
        Assert.True(b.IsDestroyed);
        Assert.Contains(w.Lines, l => l.Text == "Coin released twice to its pool");

        var again = pool.Acquire();
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void Idle_object_destroyed_elsewhere_is_not_handed_out()
    {
        using var w = new FrameWorld();
        var pool = new ViewObjectPool(Coin(), 4);
        var a = pool.Acquire();
        pool.Release(a);
        // Destroyed behind the pool's back while idle; after the step the pool still has to notice
        // this and build a new coin.
        GameObject.Destroy(a);
        w.Step();
        var b = pool.Acquire();
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Clones_go_under_the_parent_keeping_world_position_when_asked()
    {
        using var w = new FrameWorld();
        var parent = new GameObject("Parent");
        parent.Transform.Place(new(0.5f, 0.5f), new(100, 100), new(50, 50));
        // The true argument asks to keep the world position, so the coin stays at (10, 20)
        // although its new parent was placed at (100, 100).
        var pool = new ViewObjectPool(Coin(), parent, true, 4);

        var coin = pool.Acquire();

        Assert.Same(parent, coin.Parent);
        Assert.Equal(new System.Numerics.Vector2(10, 20), coin.Transform.Position);
    }

    [Fact]
    public void Registry_refuses_a_second_name_and_destroys_pools_by_name_or_by_pool()
    {
        using var w = new FrameWorld();
        var mgr = ViewObjectPoolManager.Instance;
        // The manager is a singleton, so it is emptied first to make the counts below depend on
        // this test's pools only.
        mgr.DestroyAllPool();
        Assert.Equal(0, mgr.Count);

        var coins = mgr.CreatePool("coins", Coin(), 2);
        var gems = mgr.CreatePool("gems", Coin(), 2);
        // The refused call must not replace the registered pool, which the next line confirms.
        Assert.Throws<TharnelFrameworkException>(() => mgr.CreatePool("coins", Coin(), 2));
        Assert.Same(coins, mgr["coins"]);

        var idle = gems.Acquire();
        gems.Release(idle);
        mgr.DestroyPool(gems);
        // Destroying a pool again, or naming one that does not exist, has no effect and does not
        // throw.
        mgr.DestroyPool(gems);
        mgr.DestroyPool("nothing");
        w.Step();
        Assert.True(idle.IsDestroyed);
        Assert.Null(mgr.GetPool("gems"));
        Assert.Same(coins, mgr.GetPool("coins"));

        mgr.DestroyPool("coins");
        Assert.Equal(0, mgr.Count);
    }
}
