using System.Collections;
using System.Diagnostics;
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>Anything that can tell the k-d tree where it is.</summary>
public interface IHasPosition
{
    Vector3 Position { get; }
}

/// <summary>One item of a <see cref="KdTree{T}"/>: its place in the tree and in the insertion list.</summary>
public sealed class KdNode<T> where T : class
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
    /// <summary>The box around the positions of this node and everything below it.</summary>
    public Vector3 boxMin, boxMax;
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
public sealed class KdTree<T> : ICollection<T>, IReadOnlyCollection<T> where T : class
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
        _count = 0;
        _root = null;
        _last = null;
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
    private T? SearchExact(Vector3 position, List<T> examined)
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
            examined.Add(node.component);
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
        if (_open.Length < _count) _open = new KdNode<T>?[_count];
        var open = _open;

        // FindClosest takes a shortcut with the same answer. A first walk down the near side of every split
        // gives an upper limit of the closest distance: no
        // subtree that lies wholly farther away can hold the answer, so the breadth-first search below
        // leaves such subtrees out. The examination order, and so the item chosen among equally close
        // ones, stays that of the plain search.
        float limit = float.MaxValue;
        for (var n = _root; n != null;)
        {
            var q = n.position;
            float ax = q.X - position.X, az = q.Z - position.Z;
            float dn = ax * ax + az * az;
            if (!_just2D)
            {
                float ay = q.Y - position.Y;
                dn += ay * ay;
            }
            if (dn < limit) limit = dn;
            float side = n.axis == 0 ? ax : n.axis == 1 ? q.Y - position.Y : az;
            n = side > 0f ? n.left : n.right;
        }

        open[0] = _root;
        int write = 1, read = 0, looked = 0;
        float bestDistance = float.MaxValue;
        KdNode<T>? best = null;

        // Every node is queued at most once, by its parent, so the queue never outgrows the item count.
        // A queued subtree whose box the best so far already matches or beats, or that lies beyond the
        // limit, cannot hold a strictly closer item and is passed over whole.
        while (read < write)
        {
            var node = open[read++]!;
            float below = BoxDistance(node, position);
            if (below >= bestDistance || below > limit) continue;
            looked++;
            examined?.Add(node.component);

            var p = node.position;
            float dx = p.X - position.X, dz = p.Z - position.Z;
            float distance = dx * dx + dz * dz;
            if (!_just2D)
            {
                float dy = p.Y - position.Y;
                distance += dy * dy;
            }
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = node;
            }

            float d = node.axis == 0 ? dx : node.axis == 1 ? p.Y - position.Y : dz;  // split value - point's value
            KdNode<T>? near, far;
            if (d > 0f)
            {
                near = node.left;
                far = node.right;
            }
            else
            {
                near = node.right;
                far = node.left;
            }
            if (near != null) open[write++] = near;
            if (far != null && bestDistance > d * d) open[write++] = far;
        }

        // Drop the references the queue held, so removed items are not kept alive by it.
        Array.Clear(open, 0, write);

        AverageSearchLength = (AverageSearchLength * 99f + looked) / 100f;
        AverageSearchDeep = (AverageSearchDeep * 99f + (best?.level ?? 0)) / 100f;
        return best?.component;
    }

    private void Insert(KdNode<T> node)
    {
        _count++;
        node.level = 0;
        node.axis = 0;
        node.left = null;
        node.right = null;
        node.next = null;
        node.position = PositionOf(node.component);

        node.boxMin = node.position;
        node.boxMax = node.position;

        KdNode<T>? parent = null;
        for (var n = _root; n != null;)
        {
            parent = n;
            n.boxMin = Vector3.Min(n.boxMin, node.position);
            n.boxMax = Vector3.Max(n.boxMax, node.position);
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
        int parentAxis = Axis(parent.level);
        if (Coordinate(parent.position, parentAxis) > Coordinate(node.position, parentAxis)) parent.left = node;
        else parent.right = node;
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

    /// <summary>The squared distance from the point to the box of the node's subtree (0 inside it).</summary>
    private float BoxDistance(KdNode<T> node, Vector3 p)
    {
        var outside = Vector3.Max(Vector3.Max(node.boxMin - p, p - node.boxMax), Vector3.Zero);
        if (_just2D) return outside.X * outside.X + outside.Z * outside.Z;
        return outside.LengthSquared();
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
