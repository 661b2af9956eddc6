/*
 * Keeps rank items in order so that a place, or a page of places, is found by walking down from
 * the root. Searches choose a child by its separator and add up the sizes of the children to its
 * left. Insert and Remove recurse to one leaf and repair on the way back up: sizes first, then a
 * split handed to the parent or an underfull child evened out with a sibling. LoadSorted builds
 * the levels from the leaves upwards instead. Sizes, separators and leaf links must agree again
 * whenever a public call returns.
 */
namespace SprigoRecycle.Server.Leaderboards;

/// <summary>
/// A counted B+tree of distinct <see cref="RankItem"/>s: insert, remove, rank-of and
/// item-at-rank in O(log n), leaves linked for range walks. Not thread-safe.
/// </summary>
/// <remarks>
/// Each branch keeps its children's subtree sizes in one array, so a rank is summed from
/// contiguous ints instead of touching every child. <c>Lows[i]</c> (i ≥ 1) is a lower bound
/// of child i and greater than everything in child i − 1; <c>Lows[0]</c> is not relied on.
/// </remarks>
internal sealed class RankTree
{
    internal const int LeafCapacity = 128;
    internal const int BranchCapacity = 64;
    /// <summary>
    /// A quarter of capacity: 32 items or 16 children. A split leaves halves of at least 64 or 32,
    /// well above this, so alternating inserts and removes around one point do not split and merge
    /// each time.
    /// </summary>
    private const int LeafMinimum = LeafCapacity / 4;
    private const int BranchMinimum = BranchCapacity / 4;

    private abstract class Node
    {
        /// <summary>
        /// Items in the whole subtree; for a leaf it equals N. The parent holds a copy in its
        /// Sizes, so a change here must be written there too.
        /// </summary>
        public int Size;
    }

    private sealed class Leaf : Node
    {
        public readonly RankItem[] Items = new RankItem[LeafCapacity];
        public int N;
        /// <summary>
        /// The next leaf in rank order, null for the last. Splits and merges must maintain it,
        /// because CopyRange moves between leaves through it alone.
        /// </summary>
        public Leaf? Next;
    }

    private sealed class Branch : Node
    {
        public readonly Node[] Children = new Node[BranchCapacity];
        public readonly RankItem[] Lows = new RankItem[BranchCapacity];
        public readonly int[] Sizes = new int[BranchCapacity];
        /// <summary>
        /// Children in use. Slots from N on may hold stale sizes, so loops must stop at N.
        /// </summary>
        public int N;
    }

    /// <summary>
    /// The root may be an empty leaf; it is the one node exempt from the minimum fill.
    /// </summary>
    private Node _root = new Leaf();

    public int Count => _root.Size;

    public void Clear() => _root = new Leaf();

    /// <summary>Adds an item that is not in the tree yet.</summary>
    public void Insert(in RankItem item)
    {
        // A non-null result means the old root split, so a new root takes the two halves as
        // children 0 and 1. Growing only at the top keeps all leaves at the same depth.
        var split = Insert(_root, item);
        if (split is null) return;
        var root = new Branch();
        root.Children[0] = _root;
        root.Sizes[0] = _root.Size;
        root.Lows[0] = LowOf(_root);
        root.Children[1] = split;
        root.Sizes[1] = split.Size;
        root.Lows[1] = LowOf(split);
        root.N = 2;
        root.Size = _root.Size + split.Size;
        _root = root;
    }

    /// <summary>Removes the item; false when it was not in the tree.</summary>
    public bool Remove(in RankItem item)
    {
        if (!Remove(_root, item)) return false;
        // Merging the root's last two children leaves it with one, which then becomes the root.
        // One step is enough, since a removal merges at most one pair per level.
        if (_root is Branch { N: 1 } only) _root = only.Children[0];
        return true;
    }

    /// <summary>The 0-based rank of an item known to be in the tree.</summary>
    public int RankOf(in RankItem item)
    {
        var (before, found) = Locate(item);
        // A missing item gives -1, not the place it would have taken; CountBefore gives that.
        return found ? before : -1;
    }

    /// <summary>How many items rank ahead of <paramref name="item"/>, whether or not it is in the tree.</summary>
    public int CountBefore(in RankItem item) => Locate(item).Before;

    private (int Before, bool Found) Locate(in RankItem item)
    {
        var rank = 0;
        var node = _root;
        while (node is Branch branch)
        {
            var i = ChildFor(branch, item);
            var sizes = branch.Sizes;
            // Everything in the children to the left ranks ahead. With sizes 100, 90 and 80 and
            // child 2 chosen, rank grows by 190.
            for (var k = 0; k < i; k++) rank += sizes[k];
            node = branch.Children[i];
        }
        var leaf = (Leaf)node;
        var at = Array.BinarySearch(leaf.Items, 0, leaf.N, item, RankItemComparer.Instance);
        // A failed search returns the complement of the insertion index, so ~at counts the leaf's
        // items that rank ahead. With 190 before the leaf and insertion index 7, the result is 197
        // and false.
        return at < 0 ? (rank + ~at, false) : (rank + at, true);
    }

    /// <summary>Appends rows from <paramref name="start"/> on, following the leaf links.</summary>
    public void CopyRange(int start, int count, List<RankedEntry> into)
    {
        // An out-of-range start or a non-positive count adds nothing. The check also guarantees
        // that the descent below ends on a real item.
        if (start < 0 || count <= 0 || start >= _root.Size) return;
        var node = _root;
        var offset = start;
        while (node is Branch branch)
        {
            var i = 0;
            // Offset stays below the size of the current node, so this stops before running past
            // the last child. With sizes 100 and 90, offset 150 becomes 50 in child 1.
            while (offset >= branch.Sizes[i])
            {
                offset -= branch.Sizes[i];
                i++;
            }
            node = branch.Children[i];
        }
        var leaf = (Leaf?)node;
        var position = start;
        // Added as long, because start plus a very large count would overflow an int; the result
        // is then capped at the item count.
        var end = (int)Math.Min((long)start + count, _root.Size);
        while (leaf is not null && position < end)
        {
            for (; offset < leaf.N && position < end; offset++, position++)
            {
                ref readonly var item = ref leaf.Items[offset];
                // Position is the 0-based rank, counted along the walk, so no further lookup per
                // row is needed.
                into.Add(new RankedEntry(item.PlayerId, item.Value, position));
            }
            leaf = leaf.Next;
            offset = 0;
        }
    }

    /// <summary>Replaces the contents with items already in rank order and distinct.</summary>
    public void LoadSorted(ReadOnlySpan<RankItem> items)
    {
        // The order is trusted, not checked: unsorted or repeated items would break later
        // searches. An empty span leaves one empty leaf.
        if (items.Length <= LeafCapacity)
        {
            var single = new Leaf();
            items.CopyTo(single.Items);
            single.N = items.Length;
            single.Size = items.Length;
            _root = single;
            return;
        }

        // Leaves about 7/8 full so the first inserts do not split every leaf at once.
        var leafCount = (items.Length + LeafCapacity * 7 / 8 - 1) / (LeafCapacity * 7 / 8);
        var level = new Node[leafCount];
        var taken = 0;
        Leaf? previous = null;
        for (var l = 0; l < leafCount; l++)
        {
            // Dividing what is left by the leaves left spreads the remainder, so no leaf ends up
            // tiny. 129 items need two leaves and give 64 and 65, rather than 112 and 17, which
            // would be under the minimum.
            var n = (items.Length - taken) / (leafCount - l);
            var leaf = new Leaf();
            items.Slice(taken, n).CopyTo(leaf.Items);
            leaf.N = n;
            leaf.Size = n;
            taken += n;
            if (previous is not null) previous.Next = leaf;
            previous = leaf;
            level[l] = leaf;
        }

        while (level.Length > 1)
        {
            // Same scheme one level up, aiming at 56 children or fewer: 57 nodes give two branches
            // of 28 and 29. The loop repeats until one node is left, which becomes the root.
            var fill = BranchCapacity * 7 / 8;
            var branchCount = (level.Length + fill - 1) / fill;
            var upper = new Node[branchCount];
            taken = 0;
            for (var b = 0; b < branchCount; b++)
            {
                var n = (level.Length - taken) / (branchCount - b);
                var branch = new Branch();
                for (var k = 0; k < n; k++)
                {
                    var child = level[taken + k];
                    branch.Children[k] = child;
                    branch.Sizes[k] = child.Size;
                    branch.Lows[k] = LowOf(child);
                    branch.Size += child.Size;
                }
                branch.N = n;
                taken += n;
                upper[b] = branch;
            }
            level = upper;
        }
        _root = level[0];
    }

    /// <summary>
    /// Reads the first item of a leaf, which must not be empty, or the stored Lows[0] of a branch.
    /// For a branch that just came out of a split, this is the separator it had in the old branch,
    /// so it is a valid bound for the parent.
    /// </summary>
    private static RankItem LowOf(Node node) =>
        node is Leaf leaf ? leaf.Items[0] : ((Branch)node).Lows[0];

    /// <summary>The child whose range holds <paramref name="item"/>.</summary>
    private static int ChildFor(Branch branch, in RankItem item)
    {
        // Last i ≥ 1 with Lows[i] ≤ item, else 0.
        int lo = 1, hi = branch.N - 1;
        // Zero stands when the item ranks ahead of Lows[1], so an item smaller than everything in
        // the tree goes to child 0 without any separator changing. An item equal to Lows[i] goes
        // to child i, not to the one before it.
        var found = 0;
        var lows = branch.Lows;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (RankItem.Compare(lows[mid], item) <= 0)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    private static int LeafInsertionPoint(Leaf leaf, in RankItem item)
    {
        int lo = 0, hi = leaf.N - 1;
        var items = leaf.Items;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = RankItem.Compare(items[mid], item);
            // Thrown before anything is modified, since sizes change only after the recursion
            // returns, so a duplicate leaves the tree as it was.
            if (c == 0) throw new InvalidOperationException("The item is already in the tree.");
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Inserts below <paramref name="node"/>; returns the new right sibling when it split.</summary>
    private static Node? Insert(Node node, in RankItem item)
    {
        if (node is Leaf leaf)
        {
            var at = LeafInsertionPoint(leaf, item);
            if (leaf.N < LeafCapacity)
            {
                InsertIntoLeaf(leaf, at, item);
                return null;
            }
            var right = SplitLeaf(leaf);
            // After the split leaf.N is 64. Position 64 goes to the end of the left half, position
            // 65 to index 1 of the right, so the right half's first item stays the same either
            // way.
            if (at <= leaf.N) InsertIntoLeaf(leaf, at, item);
            else InsertIntoLeaf(right, at - leaf.N, item);
            return right;
        }

        var branch = (Branch)node;
        var i = ChildFor(branch, item);
        var child = branch.Children[i];
        var split = Insert(child, item);
        // If the child split, its size now covers only the left half, while branch.Size below
        // counts the new item and both halves.
        branch.Sizes[i] = child.Size;
        branch.Size++;
        if (split is null) return null;

        if (branch.N < BranchCapacity)
        {
            branch.Size -= split.Size; // counted already, through child i; InsertChild adds it back
            InsertChild(branch, i + 1, split);
            return null;
        }
        // The split sums each half from Sizes, where the new sibling is still missing; InsertChild
        // then adds its size to whichever half receives it.
        var rightBranch = SplitBranch(branch);
        // Index 0 of the right half is not a target here, so its Lows[0] remains a separator
        // copied from the old branch, which LowOf hands to the parent.
        if (i + 1 <= branch.N) InsertChild(branch, i + 1, split);
        else InsertChild(rightBranch, i + 1 - branch.N, split);
        return rightBranch;
    }

    private static void InsertIntoLeaf(Leaf leaf, int at, in RankItem item)
    {
        // Shifts the tail up by one; Array.Copy handles the overlap. The caller must have made
        // room.
        Array.Copy(leaf.Items, at, leaf.Items, at + 1, leaf.N - at);
        leaf.Items[at] = item;
        leaf.N++;
        leaf.Size++;
    }

    private static Leaf SplitLeaf(Leaf leaf)
    {
        var right = new Leaf();
        var keep = leaf.N / 2;
        var move = leaf.N - keep;
        Array.Copy(leaf.Items, keep, right.Items, 0, move);
        // Items hold player id strings, so vacated slots are cleared to let those be collected.
        Array.Clear(leaf.Items, keep, move);
        right.N = move;
        right.Size = move;
        leaf.N = keep;
        leaf.Size = keep;
        // The new leaf must take over the old link before that link is overwritten, or the rest of
        // the chain would be lost.
        right.Next = leaf.Next;
        leaf.Next = right;
        return right;
    }

    /// <summary>
    /// Opens a gap in all three parallel arrays, which must shift together. Needs a free slot and a
    /// position of at least 1, as LowOf supplies the separator stored there.
    /// </summary>
    private static void InsertChild(Branch branch, int at, Node child)
    {
        var n = branch.N - at;
        Array.Copy(branch.Children, at, branch.Children, at + 1, n);
        Array.Copy(branch.Lows, at, branch.Lows, at + 1, n);
        Array.Copy(branch.Sizes, at, branch.Sizes, at + 1, n);
        branch.Children[at] = child;
        branch.Lows[at] = LowOf(child);
        branch.Sizes[at] = child.Size;
        branch.N++;
        branch.Size += child.Size;
    }

    private static Branch SplitBranch(Branch branch)
    {
        var right = new Branch();
        var keep = branch.N / 2;
        var move = branch.N - keep;
        Array.Copy(branch.Children, keep, right.Children, 0, move);
        Array.Copy(branch.Lows, keep, right.Lows, 0, move);
        Array.Copy(branch.Sizes, keep, right.Sizes, 0, move);
        // Children and Lows hold references and are cleared; the leftover sizes are plain numbers
        // beyond N.
        Array.Clear(branch.Children, keep, move);
        Array.Clear(branch.Lows, keep, move);
        right.N = move;
        branch.N = keep;
        right.Size = Sum(right.Sizes, move);
        branch.Size = Sum(branch.Sizes, keep);
        return right;
    }

    private static int Sum(int[] values, int n)
    {
        var total = 0;
        for (var k = 0; k < n; k++) total += values[k];
        return total;
    }

    private static bool Remove(Node node, in RankItem item)
    {
        if (node is Leaf leaf)
        {
            var at = Array.BinarySearch(leaf.Items, 0, leaf.N, item, RankItemComparer.Instance);
            // Nothing has been changed yet, and false travels up past the size updates, so a
            // failed removal leaves no trace.
            if (at < 0) return false;
            leaf.N--;
            Array.Copy(leaf.Items, at + 1, leaf.Items, at, leaf.N - at);
            leaf.Items[leaf.N] = default;
            leaf.Size--;
            return true;
        }

        var branch = (Branch)node;
        var i = ChildFor(branch, item);
        var child = branch.Children[i];
        if (!Remove(child, item)) return false;
        // Separators stay as they are even if the removed item equalled one: a lower bound need
        // not be an item in the tree.
        branch.Sizes[i] = child.Size;
        branch.Size--;
        // Runs after the sizes are refreshed, since rebalancing moves items between children but
        // leaves this branch's total alone. A merge may leave this branch underfull, which its own
        // parent then handles.
        if (branch.N > 1 && IsUnderfull(child)) Rebalance(branch, i);
        return true;
    }

    private static bool IsUnderfull(Node node) =>
        node is Leaf leaf ? leaf.N < LeafMinimum : ((Branch)node).N < BranchMinimum;

    /// <summary>Merges child <paramref name="i"/> with a sibling, or evens the two out.</summary>
    private static void Rebalance(Branch parent, int i)
    {
        // Pairs the child with its left sibling, or child 0 with child 1, so right is at least 1
        // and Lows[right] is a real separator.
        var left = i > 0 ? i - 1 : i;
        var right = left + 1;
        if (parent.Children[left] is Leaf leftLeaf)
        {
            var rightLeaf = (Leaf)parent.Children[right];
            var total = leftLeaf.N + rightLeaf.N;
            // Merges only up to 96 items, not 128, so the merged leaf has room before it must
            // split again.
            if (total <= LeafCapacity * 3 / 4)
            {
                Array.Copy(rightLeaf.Items, 0, leftLeaf.Items, leftLeaf.N, rightLeaf.N);
                leftLeaf.N = total;
                leftLeaf.Size = total;
                // Takes the right leaf out of the chain; otherwise range walks would return its
                // items twice.
                leftLeaf.Next = rightLeaf.Next;
                parent.Sizes[left] = total;
                RemoveChild(parent, right);
                return;
            }
            // At least 97 items remain here, so both halves get 48 or more. Left 31 and right 70
            // total 101: 19 items move left, giving 50 and 51.
            var wantLeft = total / 2;
            if (leftLeaf.N < wantLeft)
            {
                var move = wantLeft - leftLeaf.N;
                Array.Copy(rightLeaf.Items, 0, leftLeaf.Items, leftLeaf.N, move);
                Array.Copy(rightLeaf.Items, move, rightLeaf.Items, 0, rightLeaf.N - move);
                Array.Clear(rightLeaf.Items, rightLeaf.N - move, move);
            }
            else
            {
                var move = leftLeaf.N - wantLeft;
                // The right leaf's items shift up first, because the tail of the left leaf is
                // about to be written over their old places.
                Array.Copy(rightLeaf.Items, 0, rightLeaf.Items, move, rightLeaf.N);
                Array.Copy(leftLeaf.Items, wantLeft, rightLeaf.Items, 0, move);
                Array.Clear(leftLeaf.Items, wantLeft, move);
            }
            leftLeaf.N = leftLeaf.Size = wantLeft;
            rightLeaf.N = rightLeaf.Size = total - wantLeft;
            parent.Sizes[left] = leftLeaf.Size;
            parent.Sizes[right] = rightLeaf.Size;
            // The boundary between the two leaves moved, so the separator has to follow or
            // searches would pick the wrong leaf.
            parent.Lows[right] = rightLeaf.Items[0];
            return;
        }

        var leftBranch = (Branch)parent.Children[left];
        var rightBranch = (Branch)parent.Children[right];
        // The right branch's first child is bounded below by the parent's separator, not by
        // its own Lows[0]: carry that separator along whenever the first child moves.
        rightBranch.Lows[0] = parent.Lows[right];
        var count = leftBranch.N + rightBranch.N;
        // The branch limit is 48 children. The copied Lows include the separator set just above,
        // which becomes an ordinary inner separator in the left branch.
        if (count <= BranchCapacity * 3 / 4)
        {
            Array.Copy(rightBranch.Children, 0, leftBranch.Children, leftBranch.N, rightBranch.N);
            Array.Copy(rightBranch.Lows, 0, leftBranch.Lows, leftBranch.N, rightBranch.N);
            Array.Copy(rightBranch.Sizes, 0, leftBranch.Sizes, leftBranch.N, rightBranch.N);
            leftBranch.N = count;
            leftBranch.Size += rightBranch.Size;
            parent.Sizes[left] = leftBranch.Size;
            RemoveChild(parent, right);
            return;
        }
        // With 49 or more children, each side gets at least 24, above the minimum of 16.
        var keepLeft = count / 2;
        if (leftBranch.N < keepLeft)
        {
            var move = keepLeft - leftBranch.N;
            Array.Copy(rightBranch.Children, 0, leftBranch.Children, leftBranch.N, move);
            Array.Copy(rightBranch.Lows, 0, leftBranch.Lows, leftBranch.N, move);
            Array.Copy(rightBranch.Sizes, 0, leftBranch.Sizes, leftBranch.N, move);
            var rest = rightBranch.N - move;
            Array.Copy(rightBranch.Children, move, rightBranch.Children, 0, rest);
            Array.Copy(rightBranch.Lows, move, rightBranch.Lows, 0, rest);
            Array.Copy(rightBranch.Sizes, move, rightBranch.Sizes, 0, rest);
            Array.Clear(rightBranch.Children, rest, move);
            Array.Clear(rightBranch.Lows, rest, move);
        }
        else
        {
            var move = leftBranch.N - keepLeft;
            Array.Copy(rightBranch.Children, 0, rightBranch.Children, move, rightBranch.N);
            Array.Copy(rightBranch.Lows, 0, rightBranch.Lows, move, rightBranch.N);
            Array.Copy(rightBranch.Sizes, 0, rightBranch.Sizes, move, rightBranch.N);
            // keepLeft is above 0, so the Lows moved across are real separators, and the right
            // branch's former Lows[0] now sits at index move as one too.
            Array.Copy(leftBranch.Children, keepLeft, rightBranch.Children, 0, move);
            Array.Copy(leftBranch.Lows, keepLeft, rightBranch.Lows, 0, move);
            Array.Copy(leftBranch.Sizes, keepLeft, rightBranch.Sizes, 0, move);
            Array.Clear(leftBranch.Children, keepLeft, move);
            Array.Clear(leftBranch.Lows, keepLeft, move);
        }
        leftBranch.N = keepLeft;
        rightBranch.N = count - keepLeft;
        // Whole subtrees moved, so both totals are summed again from Sizes before the parent
        // copies them.
        leftBranch.Size = Sum(leftBranch.Sizes, leftBranch.N);
        rightBranch.Size = Sum(rightBranch.Sizes, rightBranch.N);
        parent.Sizes[left] = leftBranch.Size;
        parent.Sizes[right] = rightBranch.Size;
        // In both directions Lows[0] is now the bound of the right branch's new first child, which
        // makes it the new boundary between the siblings.
        parent.Lows[right] = rightBranch.Lows[0];
    }

    /// <summary>
    /// Drops the slot without lowering branch.Size, because the removed child's items have already
    /// moved into its left sibling.
    /// </summary>
    private static void RemoveChild(Branch branch, int at)
    {
        branch.N--;
        var n = branch.N - at;
        Array.Copy(branch.Children, at + 1, branch.Children, at, n);
        Array.Copy(branch.Lows, at + 1, branch.Lows, at, n);
        Array.Copy(branch.Sizes, at + 1, branch.Sizes, at, n);
        branch.Children[branch.N] = null!;
        branch.Lows[branch.N] = default;
        branch.Sizes[branch.N] = 0;
    }

    /// <summary>Checks every structural invariant; for tests.</summary>
    internal void Validate()
    {
        Leaf? firstLeaf = null;
        Leaf? lastLeaf = null;
        // Checks the tree from the top and collects the first leaf; the walk along the links below
        // then has to reach the same number of items.
        Check(_root, isRoot: true, lower: null, upper: null, ref firstLeaf, ref lastLeaf);
        var counted = 0;
        for (var leaf = firstLeaf; leaf is not null; leaf = leaf.Next)
        {
            for (var k = 1; k < leaf.N; k++)
                if (RankItem.Compare(leaf.Items[k - 1], leaf.Items[k]) >= 0)
                    throw new InvalidOperationException("leaf out of order");
            if (leaf.Next is { N: > 0 } next && leaf.N > 0
                && RankItem.Compare(leaf.Items[leaf.N - 1], next.Items[0]) >= 0)
                throw new InvalidOperationException("leaves out of order");
            counted += leaf.N;
        }
        if (counted != _root.Size) throw new InvalidOperationException("leaf chain misses items");
    }

    /// <summary>
    /// Lower is inclusive and upper exclusive; null means unbounded, as on the outer edges of the
    /// tree.
    /// </summary>
    private static void Check(Node node, bool isRoot, RankItem? lower, RankItem? upper,
        ref Leaf? firstLeaf, ref Leaf? lastLeaf)
    {
        if (node is Leaf leaf)
        {
            if (leaf.Size != leaf.N) throw new InvalidOperationException("leaf size");
            if (!isRoot && leaf.N < LeafMinimum) throw new InvalidOperationException("leaf underfull");
            for (var k = 0; k < leaf.N; k++)
            {
                if (lower is { } lo && RankItem.Compare(leaf.Items[k], lo) < 0)
                    throw new InvalidOperationException("item below its separator");
                if (upper is { } hi && RankItem.Compare(leaf.Items[k], hi) >= 0)
                    throw new InvalidOperationException("item at or above the next separator");
            }
            // The recursion visits leaves from left to right, so each one must be the Next of the
            // leaf visited before it.
            if (lastLeaf is null) firstLeaf = leaf;
            else if (lastLeaf.Next != leaf) throw new InvalidOperationException("broken leaf link");
            lastLeaf = leaf;
            return;
        }
        var branch = (Branch)node;
        // A root branch may have as few as 2 children; one with a single child should have been
        // replaced by that child.
        if (branch.N < (isRoot ? 2 : BranchMinimum)) throw new InvalidOperationException("branch underfull");
        var total = 0;
        for (var k = 0; k < branch.N; k++)
        {
            var child = branch.Children[k];
            if (branch.Sizes[k] != child.Size) throw new InvalidOperationException("child size");
            total += child.Size;
            // Child 0 inherits the bound from above, since its own Lows[0] may be out of date.
            var childLower = k == 0 ? lower : branch.Lows[k];
            var childUpper = k + 1 < branch.N ? branch.Lows[k + 1] : upper;
            Check(child, isRoot: false, childLower, childUpper, ref firstLeaf, ref lastLeaf);
        }
        if (total != branch.Size) throw new InvalidOperationException("branch size");
    }
}
