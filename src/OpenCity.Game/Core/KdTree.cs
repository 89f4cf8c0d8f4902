using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using OpenCity.Engine;

namespace OpenCity.Game.Core;

/// <summary>Anything that can tell the k-d tree where it is.</summary>
internal interface IHasPosition
{
    Vector3 Position { get; }
}

/// <summary>One item of a <see cref="KdTree{T}"/>: its place in the tree and in the insertion list.</summary>
internal sealed class KdNode<T> where T : class
{
    /// <summary>The stored item.</summary>
    public T component = null!;
    /// <summary>The item's position when it was last inserted; the tree orders and measures by it.</summary>
    public Vector3 position;
    /// <summary>Depth in the tree; the root has level 0.</summary>
    public int level;
    /// <summary>The split axis of the level (0 = x, 1 = y, 2 = z).</summary>
    public int axis;
    /// <summary>Children: smaller split values on the left, equal or larger on the right.</summary>
    public KdNode<T>? left, right;
    /// <summary>The next item in insertion order.</summary>
    public KdNode<T>? next;
    /// <summary>Place in the insertion order, and of the node's record in the tree's flat arrays.</summary>
    internal int index;
    /// <summary>Link kept while the tree is rebuilt.</summary>
    public KdNode<T>? _oldRef;
}

/// <summary>
/// A spatial index of scene items that finds the item closest to a point. Items are kept twice: in a k-d
/// tree ordered by position and in a singly linked list in insertion order. Positions are read when an
/// item is inserted; after items move, <see cref="UpdatePositions()"/> re-sorts them. In two-dimensional
/// mode only the ground plane (x and z) counts.
/// <para>
/// Items: any reference type. Positions come from the accessor given at construction; without one, scene
/// components, scene objects and transforms use their world position and <see cref="IHasPosition"/> items
/// their <c>Position</c> (other types sit at the origin). The timed rebuild reads seconds since the scene
/// was loaded from the time source given at construction, else from the scene of the first item, else
/// from a stopwatch started with the tree.
/// </para>
/// Not synchronized: for the main thread only.
/// </summary>
internal sealed class KdTree<T> : ICollection<T>, IReadOnlyCollection<T> where T : class
{
    private readonly Func<T, Vector3>? _position;
    private readonly Func<float>? _sceneTime;
    private readonly bool _just2D;
    private Stopwatch? _fallbackClock;

    private KdNode<T>? _root;
    private KdNode<T>? _last;
    private int _count;
    private float _LastUpdate = -1f;
    private KdNode<T>?[] _open = Array.Empty<KdNode<T>?>();

    // The closest-item shortcut reads the tree from flat records in insertion order (the root first),
    // kept in step with every insert, and walks it with a reusable stack.
    private FlatNode[] _flat = Array.Empty<FlatNode>();
    private T[] _items = Array.Empty<T>();
    private int[] _levels = Array.Empty<int>();
    private Pending[] _stack = Array.Empty<Pending>();
    private bool _wild;  // some position is too far out (or not a number) for the shortcut

    /// <summary>One node as the shortcut search reads it: position, split axis, children and subtree box.</summary>
    private struct FlatNode
    {
        public Vector128<float> At, Min, Max;  // x, y, z, 0; y is 0 in two-dimensional mode
        public float Split;  // the coordinate on the split axis
        public int Axis;
        public int Right, Left;  // -1 for no child; Left follows Right, so [Right + 1] is Left
    }

    /// <summary>A subtree waiting on the search stack, with a lower limit of its items' distances.</summary>
    private struct Pending
    {
        public int Node;
        public float Bound;
    }

    /// <param name="just2D">Work on the ground plane only (x and z).</param>
    /// <param name="position">Where an item is; null uses the item's own world position (see the class notes).</param>
    /// <param name="sceneTime">Seconds since the scene was loaded, for <see cref="UpdatePositions(float)"/>.</param>
    public KdTree(bool just2D = false, Func<T, Vector3>? position = null, Func<float>? sceneTime = null)
    {
        _just2D = just2D;
        _position = position;
        _sceneTime = sceneTime;
    }

    /// <summary>Number of items.</summary>
    public int Count => _count;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    /// <summary>Whether the tree works on the ground plane only.</summary>
    public bool Just2D => _just2D;

    /// <summary>Running average of the number of nodes a closest-item search examines.</summary>
    public float AverageSearchLength { get; private set; }

    /// <summary>Running average of the depth of the node a closest-item search finds.</summary>
    public float AverageSearchDeep { get; private set; }

    internal KdNode<T>? Root => _root;

    /// <summary>The item at <paramref name="index"/> of the insertion order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative or not below <see cref="Count"/>.</exception>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            var node = _root!;
            for (int i = 0; i < index; i++) node = node.next!;
            return node.component;
        }
    }

    /// <summary>Inserts the item at its current position (a null item is ignored).</summary>
    public void Add(T item)
    {
        if (item == null) return;
        Insert(new KdNode<T> { component = item });
    }

    /// <summary>Inserts the items in list order.</summary>
    public void AddAll(IEnumerable<T> items)
    {
        if (items == null) return;
        if (items is IList<T> list)
        {
            for (int i = 0; i < list.Count; i++) Add(list[i]);
            return;
        }
        foreach (var item in items) Add(item);
    }

    /// <summary>A new tree of the same mode (and position source) holding the matching items in insertion order.</summary>
    public KdTree<T> FindAll(Predicate<T> match)
    {
        var tree = new KdTree<T>(_just2D, _position, _sceneTime);
        if (match == null) return tree;
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) tree.Add(n.component);
        return tree;
    }

    /// <summary>The first matching item in insertion order, or null.</summary>
    public T? Find(Predicate<T> match)
    {
        if (match == null) return null;
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) return n.component;
        return null;
    }

    /// <summary>Number of matching items.</summary>
    public int CountAll(Predicate<T> match)
    {
        if (match == null) return 0;
        int count = 0;
        for (var n = _root; n != null; n = n.next)
            if (match(n.component)) count++;
        return count;
    }

    /// <summary>Removes the item at <paramref name="index"/> of the insertion order and rebuilds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative or not below <see cref="Count"/>.</exception>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        KdNode<T>? head = null, tail = null;
        int i = 0;
        for (var n = _root; n != null; n = n.next, i++)
            if (i != index) Keep(n, ref head, ref tail);
        ReinsertKept(head);
    }

    /// <summary>Removes every matching item and rebuilds.</summary>
    public void RemoveAll(Predicate<T> match)
    {
        if (match == null) return;
        KdNode<T>? head = null, tail = null;
        for (var n = _root; n != null; n = n.next)
            if (!match(n.component)) Keep(n, ref head, ref tail);
        ReinsertKept(head);
    }

    /// <summary>Removes the first occurrence of the item and rebuilds; false when it is not held.</summary>
    public bool Remove(T item)
    {
        int i = 0;
        for (var n = _root; n != null; n = n.next, i++)
        {
            if (ReferenceEquals(n.component, item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool Contains(T item)
    {
        for (var n = _root; n != null; n = n.next)
            if (ReferenceEquals(n.component, item)) return true;
        return false;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < _count) throw new ArgumentOutOfRangeException(nameof(arrayIndex));
        for (var n = _root; n != null; n = n.next) array[arrayIndex++] = n.component;
    }

    /// <summary>Empties the tree.</summary>
    public void Clear()
    {
        if (_count > 0)
        {
            Array.Clear(_items, 0, _count);  // let go of removed items
        }
        _count = 0;
        _root = null;
        _last = null;
        _wild = false;
    }

    /// <summary>Rebuilds the tree from the items' current positions, keeping the insertion order.</summary>
    public void UpdatePositions()
    {
        for (var n = _root; n != null; n = n.next) n._oldRef = n.next;
        var old = _root;
        Clear();
        while (old != null)
        {
            var following = old._oldRef;
            old._oldRef = null;
            Insert(old);
            old = following;
        }
    }

    /// <summary>
    /// Rebuilds when at least 1/<paramref name="rate"/> seconds have passed since the last timed rebuild
    /// (seconds since the scene was loaded). A clock that went back (a new scene) counts as time passed.
    /// </summary>
    public void UpdatePositions(float rate)
    {
        float now = SceneTime();
        if (now >= _LastUpdate && now - _LastUpdate < 1f / rate) return;
        _LastUpdate = now;
        UpdatePositions();
    }

    /// <summary>The items in insertion order.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(_count);
        for (var n = _root; n != null; n = n.next) list.Add(n.component);
        return list;
    }

    /// <summary>The item closest to <paramref name="position"/>, or null for an empty tree. Allocates nothing once the work queue is big enough.</summary>
    public T? FindClosest(Vector3 position) => Search(position, null);

    /// <summary>Every item the closest-item search examined, in examination order.</summary>
    public List<T> FindClose(Vector3 position)
    {
        var examined = new List<T>();
        Search(position, examined);
        return examined;
    }

    /// <summary>As <see cref="FindClose(Vector3)"/>, into a list the caller reuses (cleared first); returns the closest item.</summary>
    public T? FindClose(Vector3 position, List<T> examined)
    {
        examined?.Clear();
        return Search(position, examined);
    }

    public Enumerator GetEnumerator() => new(_root);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items in insertion order. Restarting is not supported.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly KdNode<T>? _first;
        private KdNode<T>? _current;
        private bool _started;

        internal Enumerator(KdNode<T>? first)
        {
            _first = first;
            _current = null;
            _started = false;
        }

        public readonly T Current => _current != null ? _current.component : null!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _current = _first;
            }
            else if (_current != null)
            {
                _current = _current.next;
            }
            return _current != null;
        }

        /// <exception cref="NotSupportedException">Always: an enumeration cannot be restarted.</exception>
        public void Reset() => throw new NotSupportedException("A k-d tree enumeration cannot be restarted");

        public readonly void Dispose() { }
    }

    /// <summary>
    /// The search exactly as described: breadth-first from the root, the near child always queued, the far
    /// child when the best distance so far reaches past the split. FindClose lists what it examines.
    /// </summary>
    private T? SearchExact(Vector3 position, List<T>? examined)
    {
        if (_root == null) return null;
        if (_open.Length < _count) _open = new KdNode<T>?[_count];
        var open = _open;
        Array.Clear(open);
        open[0] = _root;
        int write = 1, read = 0;
        float bestDistance = float.MaxValue;
        KdNode<T>? best = null;
        while (read < open.Length && open[read] != null)
        {
            var node = open[read]!;
            examined?.Add(node.component);
            var p = node.position;
            float dx = p.X - position.X, dz = p.Z - position.Z;
            float distance = dx * dx + dz * dz;
            if (!_just2D)
            {
                float dy = p.Y - position.Y;
                distance += dy * dy;
            }
            float d = node.axis == 0 ? dx : node.axis == 1 ? p.Y - position.Y : dz; // split value - point's value
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = node;
            }
            read++;
            if (d > 0f)
            {
                if (node.left != null) open[write++] = node.left;
            }
            else if (node.right != null) open[write++] = node.right;
            if (bestDistance > d * d)
            {
                var other = d > 0f ? node.right : node.left;
                if (other != null) open[write++] = other;
            }
        }
        Array.Clear(open, 0, write);
        AverageSearchLength = (AverageSearchLength * 99f + read) / 100f;
        AverageSearchDeep = (AverageSearchDeep * 99f + (best?.level ?? 0)) / 100f;
        return best?.component;
    }

    private T? Search(Vector3 position, List<T>? examined)
    {
        if (examined != null) return SearchExact(position, examined);
        if (_root == null) return null;
        // Coordinates this far out (or not numbers at all) could overflow the squared distances, where the
        // shortcut's bounds no longer hold: such trees and points take the plain search.
        if (_wild || !Tame(position)) return SearchExact(position, null);
        return SearchFlat(position);
    }

    /// <summary>
    /// FindClosest's shortcut: a depth-first walk over the flat node records, nearer child first, that leaves
    /// out every subtree whose box cannot hold the winner. It returns the item the plain breadth-first
    /// search returns, settled the same way among equally close items:
    /// <list type="bullet">
    /// <item>The plain search examines the nodes level by level and, within a level, in the order of their
    /// near/far turns from the root (near before far), and keeps the first of equally close items.</item>
    /// <item>A subtree it skips lies at least as far as the best it already holds, found no deeper than the
    /// skipping node; so it returns the closest item, and among equally close ones the shallowest, then the
    /// first in near/far order.</item>
    /// <item>This walk goes down the near side first, so nodes of one level come to it in that same near/far
    /// order: it keeps an equally close item only when it is shallower than the best so far, and passes
    /// over a subtree only when all it holds is farther, or as close and no shallower.</item>
    /// </list>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private T? SearchFlat(Vector3 position)
    {
        // Every index below comes from the tree's own links (or the stack, which never holds more than
        // one entry per level plus one), so the arrays are read without bounds checks.
        ref FlatNode flat = ref MemoryMarshal.GetArrayDataReference(_flat);
        ref Pending stack = ref MemoryMarshal.GetArrayDataReference(_stack);
        var q = Vector128.Create(position.X, _just2D ? 0f : position.Y, position.Z, 0f);
        Span<float> qAxis = stackalloc float[3];
        qAxis[0] = position.X;
        qAxis[1] = _just2D ? 0f : position.Y;
        qAxis[2] = position.Z;
        ref float qa = ref MemoryMarshal.GetReference(qAxis);

        int sp = 0, looked = 0, best = -1, n = 0;  // the root is always the first item inserted
        float bestDistance = float.MaxValue;
        float bound = BoxDistance(ref flat, q);
        while (true)
        {
            // Go down the near side from node n, leaving the far children on the stack. A subtree whose box
            // can only hold farther items, or items as close but no shallower than the best so far, cannot
            // hold the winner.
            ref FlatNode node = ref Unsafe.Add(ref flat, n);
            if (bound < bestDistance || (bound == bestDistance && Shallower(n, best)))
            {
                looked++;
                var offset = node.At - q;
                var squares = offset * offset;
                // The plain search's order of sums (the y term is 0 when flat).
                float distance = squares.GetElement(0) + squares.GetElement(2) + squares.GetElement(1);
                if (distance < bestDistance || (distance == bestDistance && Shallower(n, best)))
                {
                    bestDistance = distance;
                    best = n;
                }

                float d = node.Split - Unsafe.Add(ref qa, node.Axis);  // split value - point's value
                int near, far;
                if (d > 0f)
                {
                    near = node.Left;
                    far = node.Right;
                }
                else
                {
                    near = node.Right;
                    far = node.Left;
                }
                // Each child's box gives the lower limit its subtree is weighed by (now and when popped).
                if (far >= 0)
                {
                    float farBound = BoxDistance(ref Unsafe.Add(ref flat, far), q);
                    if (farBound <= bestDistance)
                    {
                        ref Pending entry = ref Unsafe.Add(ref stack, sp++);
                        entry.Node = far;
                        entry.Bound = farBound;
                    }
                }
                if (near >= 0)
                {
                    float nearBound = BoxDistance(ref Unsafe.Add(ref flat, near), q);
                    if (nearBound <= bestDistance)
                    {
                        n = near;
                        bound = nearBound;
                        continue;
                    }
                }
            }
            while (sp > 0 && Unsafe.Add(ref stack, sp - 1).Bound > bestDistance) sp--;
            if (sp == 0) break;
            ref Pending next = ref Unsafe.Add(ref stack, --sp);
            n = next.Node;
            bound = next.Bound;
        }

        AverageSearchLength = (AverageSearchLength * 99f + looked) / 100f;
        AverageSearchDeep = (AverageSearchDeep * 99f + (best >= 0 ? _levels[best] : 0)) / 100f;
        return best >= 0 ? _items[best] : null;
    }

    /// <summary>Whether node <paramref name="n"/> lies nearer the root than the best so far (none: false).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Shallower(int n, int best) => best >= 0 && _levels[n] < _levels[best];

    /// <summary>
    /// The squared distance from the point to the box of the node's subtree (0 inside it), summed in the
    /// order the item distances are, so it never exceeds the distance of any item in the subtree.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoxDistance(ref FlatNode node, Vector128<float> q)
    {
        var outside = Vector128.MaxNative(Vector128.MaxNative(node.Min - q, q - node.Max), Vector128<float>.Zero);
        var squares = outside * outside;
        return squares.GetElement(0) + squares.GetElement(2) + squares.GetElement(1);
    }

    /// <summary>Coordinates small enough that no squared distance between two of them overflows.</summary>
    private static bool Tame(Vector3 p) => MathF.Abs(p.X) <= TameLimit && MathF.Abs(p.Y) <= TameLimit && MathF.Abs(p.Z) <= TameLimit;

    private const float TameLimit = 1e18f;

    private void Insert(KdNode<T> node)
    {
        int index = _count++;
        node.index = index;
        node.level = 0;
        node.axis = 0;
        node.left = null;
        node.right = null;
        node.next = null;
        node.position = PositionOf(node.component);
        var at = node.position;
        if (!Tame(at)) _wild = true;
        if (_just2D) at.Y = 0f;

        EnsureFlatCapacity(_count);
        var flat = _flat;
        _items[index] = node.component;
        ref FlatNode record = ref flat[index];
        record.At = record.Min = record.Max = Vector128.Create(at.X, at.Y, at.Z, 0f);
        record.Split = at.X;
        record.Left = record.Right = -1;
        record.Axis = 0;
        _levels[index] = 0;

        KdNode<T>? parent = null;
        for (var n = _root; n != null;)
        {
            parent = n;
            ref FlatNode up = ref flat[n.index];
            up.Min = Vector128.Min(up.Min, record.At);
            up.Max = Vector128.Max(up.Max, record.At);
            int axis = Axis(n.level);
            n = Coordinate(node.position, axis) < Coordinate(n.position, axis) ? n.left : n.right;
        }

        if (_last != null) _last.next = node;
        _last = node;

        if (parent == null)
        {
            _root = node;
            return;
        }
        node.level = parent.level + 1;
        node.axis = Axis(node.level);
        record.Axis = node.axis;
        record.Split = Coordinate(at, node.axis);
        _levels[index] = node.level;
        int parentAxis = Axis(parent.level);
        if (Coordinate(parent.position, parentAxis) > Coordinate(node.position, parentAxis))
        {
            parent.left = node;
            flat[parent.index].Left = index;
        }
        else
        {
            parent.right = node;
            flat[parent.index].Right = index;
        }
    }

    private void EnsureFlatCapacity(int count)
    {
        if (_flat.Length >= count) return;
        int size = Math.Max(count, Math.Max(16, _flat.Length * 2));
        Array.Resize(ref _flat, size);
        Array.Resize(ref _items, size);
        Array.Resize(ref _levels, size);
        // The walk holds at most one entry per level plus one, and there are no more levels than items.
        _stack = new Pending[size + 1];
    }

    private static void Keep(KdNode<T> node, ref KdNode<T>? head, ref KdNode<T>? tail)
    {
        if (tail == null) head = node;
        else tail._oldRef = node;
        tail = node;
    }

    private void ReinsertKept(KdNode<T>? head)
    {
        Clear();
        while (head != null)
        {
            var following = head._oldRef;
            head._oldRef = null;
            head.next = null;
            Insert(head);
            head = following;
        }
    }

    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    private int Axis(int level) => _just2D ? ((level & 1) == 0 ? 0 : 2) : level % 3;

    private static float Coordinate(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    private Vector3 PositionOf(T item)
    {
        if (_position != null) return _position(item);
        return item switch
        {
            Component c => c.Transform.Position,
            SceneObject o => o.Transform.Position,
            Transform t => t.Position,
            IHasPosition p => p.Position,
            _ => Vector3.Zero,
        };
    }

    private float SceneTime()
    {
        if (_sceneTime != null) return _sceneTime();
        if (_root != null)
        {
            var scene = SceneOf(_root.component);
            if (scene != null) return scene.Host.Clock.TimeSinceLevelLoad;
        }
        _fallbackClock ??= Stopwatch.StartNew();
        return (float)_fallbackClock.Elapsed.TotalSeconds;
    }

    private static Scene? SceneOf(T item) => item switch
    {
        Component c => c.Object?.Scene,
        SceneObject o => o.Scene,
        Transform t => t.Object?.Scene,
        _ => null,
    };
}
