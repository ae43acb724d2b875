namespace Engine.Window;

/// <summary>
/// GPU copies to be replaced by finer ones, in the order draws first asked for them, each with
/// the finest size any draw has asked for (as a halving shift: 0 is the painted size).
/// </summary>
public sealed class RefinementQueue
{
    private readonly Dictionary<int, int> _wanted = new();
    private readonly Queue<int> _order = new();

    public int Count => _wanted.Count;

    /// <summary>
    /// Notes a draw of texture <paramref name="id"/> that wants <paramref name="drawShift"/> from a
    /// copy holding <paramref name="copyShift"/>; true when the texture was newly queued.
    /// </summary>
    public bool Ask(int id, int copyShift, int drawShift)
    {
        if (drawShift >= copyShift) return false;
        if (_wanted.TryGetValue(id, out int wanted))
        {
            if (drawShift < wanted) _wanted[id] = drawShift;
            return false;
        }
        _wanted[id] = drawShift;
        _order.Enqueue(id);
        return true;
    }

    /// <summary>The next copy to refine and the size it should have.</summary>
    public bool TryTake(out int id, out int shift)
    {
        while (_order.Count > 0)
        {
            id = _order.Dequeue();
            if (_wanted.Remove(id, out shift)) return true;
        }
        id = 0;
        shift = 0;
        return false;
    }

    /// <summary>Drops a texture whose copy is gone.</summary>
    public void Forget(int id) => _wanted.Remove(id);
}
