using System.Runtime.CompilerServices;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board's records in rank order: a B+ tree of record slots whose inner nodes know each child's size, so that an
/// entry's index and the entries from an index both walk one short path (four levels for ten million entries, the
/// top ones in the processor's cache). Leaves hold only slots, so a tree is a few objects per hundred entries.
/// Immutable once made: a change copies the path it touches and shares the rest, so a reader holding an older tree
/// is never disturbed; within one batch of changes a node copied for it is changed in place.
/// </summary>
internal sealed class RankTree
{
    internal const int LeafCapacity = 128;
    internal const int BranchCapacity = 64;

    // Loaded nodes are left with room, so that the first uploads into them do not split every one.
    private const int LeafFill = LeafCapacity - LeafCapacity / 8;
    private const int BranchFill = BranchCapacity - BranchCapacity / 8;

    // Never repeats: a node's number is only ever its own batch's.
    private static long _lastEdit;

    public static readonly RankTree Empty = new(null);

    private readonly Node? _root;

    private RankTree(Node? root) => _root = root;

    public int Count => _root?.Count ?? 0;

    // Branches over each level until one node is left; firsts holds each node's lowest key.
    private static Node BuildUp(List<Node> level, RankKey[] firsts)
    {
        while (level.Count > 1)
        {
            var up = new List<Node>((level.Count + BranchFill - 1) / BranchFill);
            var upFirsts = new RankKey[(level.Count + BranchFill - 1) / BranchFill];
            for (var at = 0; at < level.Count; at += BranchFill)
            {
                var n = Math.Min(BranchFill, level.Count - at);
                var branch = new Branch { N = n };
                for (var i = 0; i < n; i++)
                {
                    branch.Children[i] = level[at + i];
                    branch.Sizes[i] = level[at + i].Count;
                    branch.Firsts[i] = firsts[at + i];
                    branch.Count += level[at + i].Count;
                }
                upFirsts[up.Count] = firsts[at];
                up.Add(branch);
            }
            level = up;
            firsts = upFirsts;
        }
        return level[0];
    }

    /// <summary>A tree of slots already in rank order, whose keys come from <paramref name="table"/>.</summary>
    public static RankTree FromOrdered(ReadOnlySpan<int> ordered, EntryTable table)
    {
        if (ordered.IsEmpty) return Empty;
        var leaves = (ordered.Length + LeafFill - 1) / LeafFill;
        var level = new List<Node>(leaves);
        var firsts = new RankKey[leaves];
        for (var at = 0; at < ordered.Length; at += LeafFill)
        {
            var part = ordered.Slice(at, Math.Min(LeafFill, ordered.Length - at));
            var leaf = new Leaf { N = part.Length, Count = part.Length };
            part.CopyTo(leaf.Slots);
            firsts[level.Count] = table.KeyOf(part[0]);
            level.Add(leaf);
        }
        return new RankTree(BuildUp(level, firsts));
    }

    /// <summary>The zero-based index of the slot, whose key is <paramref name="key"/>, or -1 when it is not in the tree.</summary>
    public int IndexOf(in RankKey key, EntryTable table)
    {
        var node = _root;
        if (node is null) return -1;
        var index = 0;
        while (node is Branch branch)
        {
            var child = branch.ChildFor(key, table);
            ReadOnlySpan<int> sizes = branch.Sizes;
            for (var i = 0; i < child; i++) index += sizes[i];
            node = branch.Children[child]!;
        }
        var leaf = (Leaf)node;
        var at = ((ReadOnlySpan<int>)leaf.Slots)[..leaf.N].IndexOf(key.Slot);
        return at < 0 ? -1 : index + at;
    }

    /// <summary>The slots from index <paramref name="start"/> into <paramref name="into"/>, in order; how many there were.</summary>
    public int CopyTo(int start, Span<int> into)
    {
        if (_root is null || start < 0 || start >= _root.Count) return 0;
        var written = 0;
        Copy(_root, start, into, ref written);
        return written;
    }

    private static void Copy(Node node, int skip, Span<int> into, ref int written)
    {
        if (node is Leaf leaf)
        {
            var part = ((ReadOnlySpan<int>)leaf.Slots)[skip..leaf.N];
            var take = Math.Min(part.Length, into.Length - written);
            part[..take].CopyTo(into[written..]);
            written += take;
            return;
        }
        var branch = (Branch)node;
        for (var i = 0; i < branch.N && written < into.Length; i++)
        {
            var size = branch.Sizes[i];
            if (skip >= size)
            {
                skip -= size;
                continue;
            }
            Copy(branch.Children[i]!, skip, into, ref written);
            skip = 0;
        }
    }

    /// <summary>Changes to a tree for one batch: nodes it copies are its own and changed in place until it is done.</summary>
    public Editor Edit(EntryTable table) => new(_root, table, Interlocked.Increment(ref _lastEdit));

    internal sealed class Editor(Node? root, EntryTable table, long edit)
    {
        private Node? _root = root;

        public RankTree Done()
        {
            var tree = _root is null ? Empty : new RankTree(_root);
            // No node of the finished tree may be changed again.
            edit = 0;
            return tree;
        }

        public void Insert(int slot)
        {
            var key = table.KeyOf(slot);
            if (_root is null)
            {
                var leaf = new Leaf { Edit = edit, N = 1, Count = 1 };
                leaf.Slots[0] = slot;
                _root = leaf;
                return;
            }
            var root = Insert(_root, key, out var split, out var splitFirst);
            if (split is not null)
            {
                var top = new Branch { Edit = edit, N = 2, Count = root.Count + split.Count };
                top.Children[0] = root;
                top.Sizes[0] = root.Count;
                top.Children[1] = split;
                top.Sizes[1] = split.Count;
                top.Firsts[1] = splitFirst;
                root = top;
            }
            _root = root;
        }

        public void Delete(int slot)
        {
            if (_root is null) return;
            var root = Delete(_root, table.KeyOf(slot), out _);
            while (root is Branch { N: 1 } only) root = only.Children[0];
            _root = root;
        }

        private Node Insert(Node node, in RankKey key, out Node? split, out RankKey splitFirst)
        {
            split = null;
            splitFirst = default;
            if (node is Leaf leaf)
            {
                var at = PlaceIn(leaf, key);
                leaf = Own(leaf);
                if (leaf.N == LeafCapacity)
                {
                    var right = new Leaf { Edit = edit, N = LeafCapacity / 2 };
                    ((Span<int>)leaf.Slots)[(LeafCapacity / 2)..].CopyTo(right.Slots);
                    leaf.N = LeafCapacity / 2;
                    var into = at <= leaf.N ? leaf : right;
                    Put(into, at <= leaf.N ? at : at - leaf.N, key.Slot);
                    leaf.Count = leaf.N;
                    right.Count = right.N;
                    split = right;
                    splitFirst = table.KeyOf(right.Slots[0]);
                    return leaf;
                }
                Put(leaf, at, key.Slot);
                leaf.Count = leaf.N;
                return leaf;
            }

            var branch = (Branch)node;
            var child = branch.ChildFor(key, table);
            var changed = Insert(branch.Children[child]!, key, out var childSplit, out var childFirst);
            branch = Own(branch);
            branch.Children[child] = changed;
            branch.Sizes[child] = changed.Count;
            branch.Count++;
            if (childSplit is null) return branch;
            if (branch.N == BranchCapacity)
            {
                var right = new Branch { Edit = edit };
                var keep = BranchCapacity / 2;
                Move(branch, keep, right);
                var target = child + 1 <= keep ? branch : right;
                Place(target, child + 1 <= keep ? child + 1 : child + 1 - keep, childSplit, childFirst);
                Recount(branch);
                Recount(right);
                split = right;
                splitFirst = right.Firsts[0];
                return branch;
            }
            Place(branch, child + 1, childSplit, childFirst);
            return branch;
        }

        // Null when the node is left empty.
        private Node? Delete(Node node, in RankKey key, out bool found)
        {
            if (node is Leaf leaf)
            {
                var at = ((ReadOnlySpan<int>)leaf.Slots)[..leaf.N].IndexOf(key.Slot);
                found = at >= 0;
                if (!found) return leaf;
                if (leaf.N == 1) return null;
                leaf = Own(leaf);
                Span<int> slots = leaf.Slots;
                slots[(at + 1)..leaf.N].CopyTo(slots[at..]);
                leaf.N--;
                leaf.Count = leaf.N;
                return leaf;
            }

            var branch = (Branch)node;
            var child = branch.ChildFor(key, table);
            var changed = Delete(branch.Children[child]!, key, out found);
            if (!found) return branch;
            branch = Own(branch);
            if (changed is null)
            {
                if (branch.N == 1) return null;
                Span<Node?> children = branch.Children;
                Span<int> sizes = branch.Sizes;
                Span<RankKey> firsts = branch.Firsts;
                children[(child + 1)..branch.N].CopyTo(children[child..]);
                sizes[(child + 1)..branch.N].CopyTo(sizes[child..]);
                firsts[(child + 1)..branch.N].CopyTo(firsts[child..]);
                branch.N--;
                children[branch.N] = null;
            }
            else
            {
                branch.Children[child] = changed;
                branch.Sizes[child] = changed.Count;
            }
            branch.Count--;
            return branch;
        }

        // Where the key goes among the leaf's slots (a binary search over their records).
        private int PlaceIn(Leaf leaf, in RankKey key)
        {
            int low = 0, high = leaf.N;
            while (low < high)
            {
                var mid = (low + high) >>> 1;
                if (table.Compare(table.KeyOf(leaf.Slots[mid]), key) < 0) low = mid + 1;
                else high = mid;
            }
            return low;
        }

        private static void Put(Leaf leaf, int at, int slot)
        {
            Span<int> slots = leaf.Slots;
            slots[at..leaf.N].CopyTo(slots[(at + 1)..]);
            slots[at] = slot;
            leaf.N++;
        }

        // The children from index keep on move to the (empty) right branch.
        private static void Move(Branch branch, int keep, Branch right)
        {
            var moved = branch.N - keep;
            ((Span<Node?>)branch.Children)[keep..branch.N].CopyTo(right.Children);
            ((Span<int>)branch.Sizes)[keep..branch.N].CopyTo(right.Sizes);
            ((Span<RankKey>)branch.Firsts)[keep..branch.N].CopyTo(right.Firsts);
            ((Span<Node?>)branch.Children)[keep..branch.N].Clear();
            right.N = moved;
            branch.N = keep;
        }

        private static void Recount(Branch branch)
        {
            branch.Count = 0;
            for (var i = 0; i < branch.N; i++) branch.Count += branch.Sizes[i];
        }

        private static void Place(Branch branch, int at, Node child, in RankKey first)
        {
            Span<Node?> children = branch.Children;
            Span<int> sizes = branch.Sizes;
            Span<RankKey> firsts = branch.Firsts;
            children[at..branch.N].CopyTo(children[(at + 1)..]);
            sizes[at..branch.N].CopyTo(sizes[(at + 1)..]);
            firsts[at..branch.N].CopyTo(firsts[(at + 1)..]);
            children[at] = child;
            sizes[at] = child.Count;
            firsts[at] = first;
            branch.N++;
        }

        private Leaf Own(Leaf leaf) => leaf.Edit == edit && edit != 0 ? leaf
            : new Leaf { Edit = edit, N = leaf.N, Count = leaf.Count, Slots = leaf.Slots };

        private Branch Own(Branch branch) => branch.Edit == edit && edit != 0 ? branch
            : new Branch { Edit = edit, N = branch.N, Count = branch.Count, Children = branch.Children, Sizes = branch.Sizes, Firsts = branch.Firsts };
    }

    internal abstract class Node
    {
        // The batch that made the node and may still change it; 0 for none.
        public long Edit;
        public int N;

        /// <summary>How many slots the node holds under it.</summary>
        public int Count;
    }

    internal sealed class Leaf : Node
    {
        public LeafSlots Slots;
    }

    internal sealed class Branch : Node
    {
        public BranchChildren Children;
        public BranchSizes Sizes;

        // The lowest key of each child but the first (which is never looked at): every key of child i is at
        // least Firsts[i] and below Firsts[i + 1].
        public BranchKeys Firsts;

        public int ChildFor(in RankKey key, EntryTable table)
        {
            ReadOnlySpan<RankKey> firsts = Firsts;
            int low = 1, high = N;
            while (low < high)
            {
                var mid = (low + high) >>> 1;
                if (table.Compare(firsts[mid], key) <= 0) low = mid + 1;
                else high = mid;
            }
            return low - 1;
        }
    }

    [InlineArray(LeafCapacity)]
    internal struct LeafSlots
    {
        private int _first;
    }

    [InlineArray(BranchCapacity)]
    internal struct BranchChildren
    {
        private Node? _first;
    }

    [InlineArray(BranchCapacity)]
    internal struct BranchSizes
    {
        private int _first;
    }

    [InlineArray(BranchCapacity)]
    internal struct BranchKeys
    {
        private RankKey _first;
    }
}
