namespace Quillmark.Server.Leaderboards;

/// <summary>
/// A treap whose nodes count their subtree, so the position of a key and the key at a position both take
/// O(log n). Keys are unique. Not thread-safe: the owning index locks around it.
/// </summary>
public sealed class OrderStatisticTree<TKey, TValue>
    where TKey : IComparable<TKey>
{
    private Node? _root;
    private uint _seed = 2463534242;

    public int Count => Size(_root);

    public void Add(TKey key, TValue value)
    {
        _root = Insert(_root, new Node(key, value, NextPriority()));
    }

    public bool Remove(TKey key)
    {
        var before = Count;
        _root = Delete(_root, key);
        return Count != before;
    }

    /// <summary>The number of keys smaller than <paramref name="key"/>, which is the 0-based position of the key if present.</summary>
    public int CountLess(TKey key)
    {
        var count = 0;
        var node = _root;
        while (node is not null)
        {
            var order = key.CompareTo(node.Key);
            if (order <= 0)
            {
                if (order == 0)
                {
                    return count + Size(node.Left);
                }

                node = node.Left;
            }
            else
            {
                count += Size(node.Left) + 1;
                node = node.Right;
            }
        }

        return count;
    }

    public KeyValuePair<TKey, TValue> At(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var node = _root!;
        while (true)
        {
            var left = Size(node.Left);
            if (index < left)
            {
                node = node.Left!;
            }
            else if (index == left)
            {
                return new KeyValuePair<TKey, TValue>(node.Key, node.Value);
            }
            else
            {
                index -= left + 1;
                node = node.Right!;
            }
        }
    }

    /// <summary>The entries at positions [start, start + count), in order, clipped to the tree.</summary>
    public List<KeyValuePair<TKey, TValue>> Range(int start, int count)
    {
        var result = new List<KeyValuePair<TKey, TValue>>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || count <= 0 || start >= Count)
        {
            return result;
        }

        var end = Math.Min(Count, start + count);
        // In-order walk that skips whole subtrees before start: O(log n + count).
        var stack = new Stack<Node>();
        var node = _root;
        var skip = start;
        while (node is not null)
        {
            var left = Size(node.Left);
            if (skip < left)
            {
                stack.Push(node);
                node = node.Left;
            }
            else if (skip == left)
            {
                stack.Push(node);
                break;
            }
            else
            {
                skip -= left + 1;
                node = node.Right;
            }
        }

        while (stack.Count > 0 && result.Count < end - start)
        {
            var current = stack.Pop();
            result.Add(new KeyValuePair<TKey, TValue>(current.Key, current.Value));
            var next = current.Right;
            while (next is not null)
            {
                stack.Push(next);
                next = next.Left;
            }
        }

        return result;
    }

    private static int Size(Node? node) => node?.Size ?? 0;

    private static void Update(Node node) => node.Size = 1 + Size(node.Left) + Size(node.Right);

    private static Node Insert(Node? node, Node added)
    {
        if (node is null)
        {
            return added;
        }

        var order = added.Key.CompareTo(node.Key);
        if (order == 0)
        {
            throw new ArgumentException("The key is already present.", nameof(added));
        }

        if (order < 0)
        {
            node.Left = Insert(node.Left, added);
            if (node.Left.Priority > node.Priority)
            {
                return RotateRight(node);
            }
        }
        else
        {
            node.Right = Insert(node.Right, added);
            if (node.Right.Priority > node.Priority)
            {
                return RotateLeft(node);
            }
        }

        Update(node);
        return node;
    }

    private static Node? Delete(Node? node, TKey key)
    {
        if (node is null)
        {
            return null;
        }

        var order = key.CompareTo(node.Key);
        if (order == 0)
        {
            return Merge(node.Left, node.Right);
        }

        if (order < 0)
        {
            node.Left = Delete(node.Left, key);
        }
        else
        {
            node.Right = Delete(node.Right, key);
        }

        Update(node);
        return node;
    }

    private static Node? Merge(Node? left, Node? right)
    {
        if (left is null)
        {
            return right;
        }

        if (right is null)
        {
            return left;
        }

        if (left.Priority > right.Priority)
        {
            left.Right = Merge(left.Right, right);
            Update(left);
            return left;
        }

        right.Left = Merge(left, right.Left);
        Update(right);
        return right;
    }

    private static Node RotateRight(Node node)
    {
        var left = node.Left!;
        node.Left = left.Right;
        Update(node);
        left.Right = node;
        Update(left);
        return left;
    }

    private static Node RotateLeft(Node node)
    {
        var right = node.Right!;
        node.Right = right.Left;
        Update(node);
        right.Left = node;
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

    private sealed class Node(TKey key, TValue value, uint priority)
    {
        public TKey Key { get; } = key;

        public TValue Value { get; } = value;

        public uint Priority { get; } = priority;

        public int Size { get; set; } = 1;

        public Node? Left { get; set; }

        public Node? Right { get; set; }
    }
}
