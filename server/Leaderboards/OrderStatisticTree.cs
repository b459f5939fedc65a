namespace Quillmark.Server.Leaderboards;

/// <summary>
/// A treap whose nodes count their subtree, so the position of a key and the key at a position both take
/// O(log n). Keys are unique. Not thread-safe: the owning index locks around it.
/// </summary>
/// <remarks>
/// Nodes live in one array and link by index rather than one object per entry: a million-entry board is then a
/// handful of large arrays for the collector, and relinking on rotations stores no references.
/// </remarks>
public sealed class OrderStatisticTree<TKey, TValue>
    where TKey : IComparable<TKey>
{
    private const int None = -1;

    private Node[] _nodes = new Node[16];
    private int _used;
    private int _free = None;
    private int _root = None;
    private uint _seed = 2463534242;

    public int Count => Size(_root);

    public void Add(TKey key, TValue value)
    {
        var added = Allocate(key, value);
        try
        {
            _root = Insert(_root, added);
        }
        catch (ArgumentException)
        {
            Release(added);
            throw;
        }
    }

    public bool Remove(TKey key)
    {
        var removed = None;
        _root = Delete(_root, key, ref removed);
        if (removed == None)
        {
            return false;
        }

        Release(removed);
        return true;
    }

    /// <summary>The number of keys smaller than <paramref name="key"/>, which is the 0-based position of the key if present.</summary>
    public int CountLess(TKey key)
    {
        var count = 0;
        var node = _root;
        while (node != None)
        {
            ref var current = ref _nodes[node];
            var order = key.CompareTo(current.Key);
            if (order <= 0)
            {
                if (order == 0)
                {
                    return count + Size(current.Left);
                }

                node = current.Left;
            }
            else
            {
                count += Size(current.Left) + 1;
                node = current.Right;
            }
        }

        return count;
    }

    public KeyValuePair<TKey, TValue> At(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var node = _root;
        while (true)
        {
            ref var current = ref _nodes[node];
            var left = Size(current.Left);
            if (index < left)
            {
                node = current.Left;
            }
            else if (index == left)
            {
                return new KeyValuePair<TKey, TValue>(current.Key, current.Value);
            }
            else
            {
                index -= left + 1;
                node = current.Right;
            }
        }
    }

    /// <summary>The entries at positions [start, start + count), in order, clipped to the tree.</summary>
    public List<KeyValuePair<TKey, TValue>> Range(int start, int count)
    {
        var result = new List<KeyValuePair<TKey, TValue>>(Math.Max(0, Math.Min(count, Count - start)));
        CopyRange(start, count, (key, value) => result.Add(new KeyValuePair<TKey, TValue>(key, value)));
        return result;
    }

    /// <summary>The values at positions [start, start + count), in order, clipped to the tree; only the result is allocated.</summary>
    public TValue[] RangeValues(int start, int count)
    {
        if (start < 0 || count <= 0 || start >= Count)
        {
            return [];
        }

        var result = new TValue[Math.Min(count, Count - start)];
        var filled = 0;
        Walk(start, result.Length, node => result[filled++] = _nodes[node].Value);
        return result;
    }

    private void CopyRange(int start, int count, Action<TKey, TValue> add)
    {
        if (start < 0 || count <= 0 || start >= Count)
        {
            return;
        }

        Walk(start, Math.Min(Count, start + count) - start, node => add(_nodes[node].Key, _nodes[node].Value));
    }

    // In-order walk that skips whole subtrees before start: O(log n + count). The path is at most the tree's
    // height, which stays logarithmic with random priorities.
    private void Walk(int start, int count, Action<int> visit)
    {
        var stack = new Stack<int>();
        var node = _root;
        var skip = start;
        while (node != None)
        {
            ref var current = ref _nodes[node];
            var left = Size(current.Left);
            if (skip < left)
            {
                stack.Push(node);
                node = current.Left;
            }
            else if (skip == left)
            {
                stack.Push(node);
                break;
            }
            else
            {
                skip -= left + 1;
                node = current.Right;
            }
        }

        var visited = 0;
        while (stack.Count > 0 && visited < count)
        {
            var current = stack.Pop();
            visit(current);
            visited++;
            var next = _nodes[current].Right;
            while (next != None)
            {
                stack.Push(next);
                next = _nodes[next].Left;
            }
        }
    }

    private int Size(int node) => node == None ? 0 : _nodes[node].Size;

    private void Update(int node)
    {
        ref var current = ref _nodes[node];
        current.Size = 1 + Size(current.Left) + Size(current.Right);
    }

    private int Allocate(TKey key, TValue value)
    {
        int slot;
        if (_free != None)
        {
            slot = _free;
            _free = _nodes[slot].Right;
        }
        else
        {
            if (_used == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }

            slot = _used++;
        }

        _nodes[slot] = new Node { Key = key, Value = value, Priority = NextPriority(), Size = 1, Left = None, Right = None };
        return slot;
    }

    private void Release(int slot)
    {
        // Cleared so a removed value is not kept alive by its old slot.
        _nodes[slot] = new Node { Left = None, Right = _free };
        _free = slot;
    }

    private int Insert(int node, int added)
    {
        if (node == None)
        {
            return added;
        }

        var order = _nodes[added].Key.CompareTo(_nodes[node].Key);
        if (order == 0)
        {
            throw new ArgumentException("The key is already present.", nameof(added));
        }

        if (order < 0)
        {
            var left = Insert(_nodes[node].Left, added);
            _nodes[node].Left = left;
            if (_nodes[left].Priority > _nodes[node].Priority)
            {
                return RotateRight(node);
            }
        }
        else
        {
            var right = Insert(_nodes[node].Right, added);
            _nodes[node].Right = right;
            if (_nodes[right].Priority > _nodes[node].Priority)
            {
                return RotateLeft(node);
            }
        }

        Update(node);
        return node;
    }

    private int Delete(int node, TKey key, ref int removed)
    {
        if (node == None)
        {
            return None;
        }

        var order = key.CompareTo(_nodes[node].Key);
        if (order == 0)
        {
            removed = node;
            return Merge(_nodes[node].Left, _nodes[node].Right);
        }

        if (order < 0)
        {
            var left = Delete(_nodes[node].Left, key, ref removed);
            _nodes[node].Left = left;
        }
        else
        {
            var right = Delete(_nodes[node].Right, key, ref removed);
            _nodes[node].Right = right;
        }

        Update(node);
        return node;
    }

    private int Merge(int left, int right)
    {
        if (left == None)
        {
            return right;
        }

        if (right == None)
        {
            return left;
        }

        if (_nodes[left].Priority > _nodes[right].Priority)
        {
            var merged = Merge(_nodes[left].Right, right);
            _nodes[left].Right = merged;
            Update(left);
            return left;
        }

        var mergedLeft = Merge(left, _nodes[right].Left);
        _nodes[right].Left = mergedLeft;
        Update(right);
        return right;
    }

    private int RotateRight(int node)
    {
        var left = _nodes[node].Left;
        _nodes[node].Left = _nodes[left].Right;
        Update(node);
        _nodes[left].Right = node;
        Update(left);
        return left;
    }

    private int RotateLeft(int node)
    {
        var right = _nodes[node].Right;
        _nodes[node].Right = _nodes[right].Left;
        Update(node);
        _nodes[right].Left = node;
        Update(right);
        return right;
    }

    private uint NextPriority()
    {
        // xorshift32: priorities need only be well spread, not unpredictable.
        var x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return x;
    }

    private struct Node
    {
        public TKey Key;
        public TValue Value;
        public uint Priority;
        public int Size;
        public int Left;
        public int Right;
    }
}
