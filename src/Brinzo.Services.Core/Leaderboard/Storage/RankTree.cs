namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board's entries in rank order as an immutable treap whose nodes know their subtree's size: a change
/// copies one path and shares the rest, so a reader holding an older tree is never disturbed. Finding an
/// entry's index and the entry at an index both walk one path, O(log n) expected.
/// </summary>
internal sealed class RankTree
{
    public static readonly RankTree Empty = new(null);

    private readonly Node? _root;

    private RankTree(Node? root) => _root = root;

    public int Count => Size(_root);

    /// <summary>A tree of entries already in rank order, built in one pass.</summary>
    public static RankTree FromOrdered(IReadOnlyList<BoardEntry> ordered)
    {
        // The right spine of the tree built so far; each entry hangs the lower-priority part of it on its left.
        var spine = new List<Node>();
        foreach (var entry in ordered)
        {
            var node = new Node(entry, PriorityOf(entry));
            Node? last = null;
            while (spine.Count > 0 && spine[^1].Priority < node.Priority)
            {
                last = spine[^1];
                spine.RemoveAt(spine.Count - 1);
            }
            node.Left = last;
            if (spine.Count > 0) spine[^1].Right = node;
            spine.Add(node);
        }
        if (spine.Count == 0) return Empty;
        var root = spine[0];
        FixSizes(root);
        return new RankTree(root);
    }

    public RankTree With(BoardEntry entry) => new(Insert(_root, entry, PriorityOf(entry)));

    public RankTree Without(BoardEntry entry) => new(Delete(_root, entry));

    /// <summary>The zero-based index of the entry, or -1 when it is not in the tree.</summary>
    public int IndexOf(BoardEntry entry)
    {
        var index = 0;
        for (var node = _root; node is not null;)
        {
            var order = BoardEntry.CompareRank(entry, node.Entry);
            if (order < 0) node = node.Left;
            else if (order > 0)
            {
                index += Size(node.Left) + 1;
                node = node.Right;
            }
            else return index + Size(node.Left);
        }
        return -1;
    }

    /// <summary>At most <paramref name="count"/> entries from index <paramref name="start"/>, in order.</summary>
    public BoardEntry[] Range(int start, int count)
    {
        var total = Count;
        if (start < 0 || count <= 0 || start >= total) return [];
        var result = new BoardEntry[Math.Min(count, total - start)];

        // Walk down to the start, keeping the nodes still to be visited after it, then go on in order.
        var pending = new Stack<Node>();
        var node = _root;
        var skip = start;
        while (node is not null)
        {
            var left = Size(node.Left);
            if (skip < left)
            {
                pending.Push(node);
                node = node.Left;
            }
            else if (skip == left)
            {
                pending.Push(node);
                break;
            }
            else
            {
                skip -= left + 1;
                node = node.Right;
            }
        }
        for (var i = 0; i < result.Length; i++)
        {
            var next = pending.Pop();
            result[i] = next.Entry;
            for (var down = next.Right; down is not null; down = down.Left) pending.Push(down);
        }
        return result;
    }

    private static Node Insert(Node? node, BoardEntry entry, uint priority)
    {
        if (node is null) return new Node(entry, priority) { Size = 1 };
        if (BoardEntry.CompareRank(entry, node.Entry) < 0)
        {
            var left = Insert(node.Left, entry, priority);
            // Rotate right so that the higher priority stays above.
            return left.Priority > node.Priority
                ? Join(left, left.Left, Join(node, left.Right, node.Right))
                : Join(node, left, node.Right);
        }
        var right = Insert(node.Right, entry, priority);
        return right.Priority > node.Priority
            ? Join(right, Join(node, node.Left, right.Left), right.Right)
            : Join(node, node.Left, right);
    }

    private static Node? Delete(Node? node, BoardEntry entry)
    {
        if (node is null) return null;
        var order = BoardEntry.CompareRank(entry, node.Entry);
        if (order == 0) return Merge(node.Left, node.Right);
        return order < 0 ? Join(node, Delete(node.Left, entry), node.Right) : Join(node, node.Left, Delete(node.Right, entry));
    }

    // Every entry of a ranks before every entry of b.
    private static Node? Merge(Node? a, Node? b)
    {
        if (a is null) return b;
        if (b is null) return a;
        return a.Priority > b.Priority ? Join(a, a.Left, Merge(a.Right, b)) : Join(b, Merge(a, b.Left), b.Right);
    }

    // A copy of the node's entry over new children.
    private static Node Join(Node top, Node? left, Node? right) =>
        new(top.Entry, top.Priority) { Left = left, Right = right, Size = Size(left) + Size(right) + 1 };

    private static int FixSizes(Node? node) =>
        node is null ? 0 : node.Size = FixSizes(node.Left) + FixSizes(node.Right) + 1;

    private static int Size(Node? node) => node?.Size ?? 0;

    // Any well-mixed value keeps the tree balanced in expectation; this one needs no shared random state.
    private static uint PriorityOf(BoardEntry entry)
    {
        var x = (ulong)entry.Sequence ^ ((ulong)(uint)entry.Name.GetHashCode() << 32);
        x = (x ^ (x >> 30)) * 0xbf58476d1ce4e5b9UL;
        x = (x ^ (x >> 27)) * 0x94d049bb133111ebUL;
        return (uint)(x ^ (x >> 31));
    }

    // Fields are set only while a node is being made; once reachable from a tree it never changes.
    private sealed class Node(BoardEntry entry, uint priority)
    {
        public readonly BoardEntry Entry = entry;
        public readonly uint Priority = priority;
        public Node? Left;
        public Node? Right;
        public int Size;
    }
}
