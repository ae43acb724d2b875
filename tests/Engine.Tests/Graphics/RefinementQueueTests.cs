using Engine.Window;

namespace Engine.Tests.Graphics;

public sealed class RefinementQueueTests
{
    private static List<(int Id, int Shift)> Drain(RefinementQueue q)
    {
        var taken = new List<(int, int)>();
        while (q.TryTake(out int id, out int shift)) taken.Add((id, shift));
        return taken;
    }

    // Each ask is (texture, copy's shift, draw's shift); the result is what is taken, in order.
    public static TheoryData<(int, int, int)[], (int, int)[]> Cases => new()
    {
        { [(1, 2, 2), (1, 2, 3)], [] },                              // the copy is fine enough
        { [(1, 2, 1)], [(1, 1)] },
        { [(1, 2, 1), (1, 2, 0)], [(1, 0)] },                        // the finest ask wins, queued once
        { [(1, 2, 0), (1, 2, 1)], [(1, 0)] },                        // a coarser ask later does not undo it
        { [(3, 1, 0), (1, 2, 0), (2, 2, 1), (3, 1, 0)], [(3, 0), (1, 0), (2, 1)] }, // first asked, first refined
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finer_draws_queue_each_texture_once_at_its_finest_size((int, int, int)[] asks, (int, int)[] expected)
    {
        var q = new RefinementQueue();
        foreach (var (id, copy, draw) in asks) q.Ask(id, copy, draw);
        Assert.Equal(expected.Length, q.Count);
        Assert.Equal(expected, Drain(q));
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void A_texture_taken_or_forgotten_can_be_asked_for_again()
    {
        var q = new RefinementQueue();
        Assert.True(q.Ask(7, 2, 1));
        Assert.False(q.Ask(7, 2, 0));
        Assert.Equal([(7, 0)], Drain(q));
        Assert.True(q.Ask(7, 1, 0));
        q.Forget(7);
        Assert.Equal(0, q.Count);
        Assert.Empty(Drain(q));
        Assert.True(q.Ask(7, 1, 0));
        Assert.Equal([(7, 0)], Drain(q));
    }
}
