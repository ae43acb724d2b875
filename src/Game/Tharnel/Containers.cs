using System.Collections;

namespace Tharnel;

public interface IIndexContainer<T> : IEnumerable<T> where T : class
{
    void Add(T t);
    void Remove(T t);
}

/// <summary>
/// Slot array whose elements remember their own slot: add and remove are constant time, free
/// slots are reused most-recently-freed first, and a walk reads the live array so elements
/// may be removed (or added ahead) while it runs.
/// </summary>
public abstract class IndexContainer<T> : IIndexContainer<T> where T : class
{
    protected int m_curCapacity;
    protected T?[] m_array;
    protected readonly Stack<int> m_stack;
    protected int m_count;

    protected IndexContainer(int _capacity)
    {
        if (_capacity < 1) _capacity = 1;
        m_curCapacity = _capacity;
        m_array = new T?[_capacity];
        m_stack = new Stack<int>(_capacity);
        for (int i = _capacity - 1; i >= 0; i--) m_stack.Push(i);
    }

    public int Count => m_count;
    public int Capacity => m_curCapacity;

    protected abstract void SetInnerIndex(T obj, int index);
    protected abstract int GetInnerIndex(T obj);

    public void Add(T t)
    {
        if (m_stack.Count == 0) Expand();
        int s = m_stack.Pop();
        m_array[s] = t;
        SetInnerIndex(t, s);
        m_count++;
    }

    public void Remove(T t)
    {
        int s = GetInnerIndex(t);
        // Freeing a slot that holds someone else would hand one slot to two elements.
        if (s < 0 || s >= m_curCapacity || !ReferenceEquals(m_array[s], t)) return;
        m_array[s] = null;
        m_stack.Push(s);
        m_count--;
    }

    /// <summary>The element in slot <paramref name="slot"/>, or nothing.</summary>
    public T? this[int slot] => slot >= 0 && slot < m_curCapacity ? m_array[slot] : null;

    private void Expand()
    {
        int c = m_curCapacity;
        TharnelFrameworkLog.Info("{0} Expand, Now Capacity : {1}", GetType().Name, 2 * c);
        var bigger = new T?[2 * c];
        Array.Copy(m_array, bigger, c);
        for (int i = 2 * c - 1; i >= c; i--) m_stack.Push(i);
        m_array = bigger;
        m_curCapacity = 2 * c;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks slots in ascending order, skipping empty ones; cannot be reset.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly IndexContainer<T> _owner;
        private int _slot;
        private T? _current;

        internal Enumerator(IndexContainer<T> owner)
        {
            _owner = owner;
            _slot = -1;
            _current = null;
        }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            while (++_slot < _owner.m_curCapacity)
            {
                var item = _owner.m_array[_slot];
                if (item != null)
                {
                    _current = item;
                    return true;
                }
            }
            _current = null;
            return false;
        }

        public readonly void Reset() => throw new NotSupportedException("a container walk cannot be reset");
        public readonly void Dispose() { }
    }
}

/// <summary>The scene's started objects; the slot lives in <c>m_innerUpdateIndex</c>.</summary>
public sealed class UpdateContainer : IndexContainer<SceneObject>
{
    public UpdateContainer(int _capacity = 64) : base(_capacity) { }
    protected override void SetInnerIndex(SceneObject obj, int index) => obj.m_innerUpdateIndex = index;
    protected override int GetInnerIndex(SceneObject obj) => obj.m_innerUpdateIndex;
}

/// <summary>The scene's observers; the slot lives in <c>m_innerObserverIndex</c>.</summary>
public sealed class ObserverContainer : IndexContainer<SceneObject>
{
    public ObserverContainer(int _capacity = 64) : base(_capacity) { }
    protected override void SetInnerIndex(SceneObject obj, int index) => obj.m_innerObserverIndex = index;
    protected override int GetInnerIndex(SceneObject obj) => obj.m_innerObserverIndex;
}

public sealed class LinkNode<T> where T : class
{
    internal LinkNode(T val, object owner)
    {
        this.val = val;
        Owner = owner;
    }

    public LinkNode<T>? prev;
    public LinkNode<T>? next;
    public T val;

    internal object Owner { get; }
    internal bool Removed { get; set; }
}

/// <summary>
/// Doubly linked list whose elements remember their own node. A removed node keeps its
/// links, so a walk standing on it carries on with its former successor.
/// </summary>
public abstract class LinkContainer<T> : IEnumerable<T> where T : class
{
    public LinkNode<T>? head;
    public LinkNode<T>? tail;

    protected abstract void SetInnerLinkNode(T obj, LinkNode<T>? node);
    protected abstract LinkNode<T>? GetInnerLinkNode(T obj);

    public bool IsEmpty => head == null;

    public void Add(T obj)
    {
        var node = new LinkNode<T>(obj, this);
        SetInnerLinkNode(obj, node);
        if (tail == null)
        {
            head = tail = node;
            return;
        }
        node.prev = tail;
        tail.next = node;
        tail = node;
    }

    public void Remove(T obj)
    {
        var node = GetInnerLinkNode(obj);
        // Only a node of this very list may be unlinked from it.
        if (node == null || node.Removed || !ReferenceEquals(node.Owner, this)) return;
        node.Removed = true;
        SetInnerLinkNode(obj, null);
        if (node == head && node == tail)
        {
            head = tail = null;
        }
        else if (node == head)
        {
            head = node.next;
            head!.prev = null;
        }
        else if (node == tail)
        {
            tail = node.prev;
            tail!.next = null;
        }
        else
        {
            node.prev!.next = node.next;
            node.next!.prev = node.prev;
        }
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly LinkContainer<T> _owner;
        private LinkNode<T>? _node;
        private bool _started;

        internal Enumerator(LinkContainer<T> owner)
        {
            _owner = owner;
            _node = null;
            _started = false;
        }

        public readonly T Current => _node!.val;
        readonly object IEnumerator.Current => _node!.val;

        public bool MoveNext()
        {
            do
            {
                if (!_started)
                {
                    _started = true;
                    _node = _owner.head;
                }
                else
                {
                    _node = _node?.next;
                }
                // Nodes unlinked after the walk passed their predecessor are skipped.
            } while (_node != null && _node.Removed);
            return _node != null;
        }

        public readonly void Reset() => throw new NotSupportedException("a container walk cannot be reset");
        public readonly void Dispose() { }
    }
}

/// <summary>The scene objects of one chain point; the node lives in <c>m_node</c>.</summary>
public sealed class ChainContainer : LinkContainer<SceneObject>
{
    protected override void SetInnerLinkNode(SceneObject obj, LinkNode<SceneObject>? node) => obj.m_node = node;
    protected override LinkNode<SceneObject>? GetInnerLinkNode(SceneObject obj) => obj.m_node;
}
