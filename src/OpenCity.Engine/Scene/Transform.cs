/*
 * Keeps a tree of local poses and works out world poses only when they are read. A write to a
 * local value or to the parent ends in MarkDirty, which marks the node and its descendants; a
 * world read goes through EnsureWorld, which settles the ancestors first and caches the result.
 * World setters turn the value into the parent's space and store it as a local one. The same marks
 * raise HasChanged and queue objects with static colliders for the scene.
 */
using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? ParentField;
    internal readonly List<Transform> Children = new();

    /// <summary>
    /// True while the cached world values below are out of date. A settled node has settled
    /// ancestors, so a dirty node has only dirty nodes under it.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// Kept apart from _dirty so that the matrix inversion is paid for only when WorldToLocal is
    /// read.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Set whenever this transform or an ancestor moves; cleared by whoever syncs to it (physics).</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            // Clearing the flag settles the world pose (and its ancestors'), so that the next move of any
            // ancestor marks this node again.
            if (!value) EnsureWorld();
            _hasChanged = value;
        }
    }

    private bool _hasChanged = true;

    /// <summary>Static colliders on this object: a move tells the physics world, which otherwise never looks.</summary>
    internal int StaticColliders;
    /// <summary>
    /// True once this transform is in the scene's MovedStatics, so that further moves do not add it
    /// twice.
    /// </summary>
    internal bool StaticMoved;

    private void NotifyStaticMoved()
    {
        if (StaticColliders <= 0 || StaticMoved) return;
        StaticMoved = true;
        Object.Scene.MovedStatics.Add(this);
    }

    public SceneObject Object { get; }

    internal Transform(SceneObject owner) => Object = owner;

    public Transform? Parent => ParentField;
    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentField != null) t = t.ParentField;
            return t;
        }
    }

    public string Name => Object.Name;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Kept at unit length, because EnsureWorld builds the rotation matrix straight from it and
        // other code inverts rotations.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _position; }
        set
        {
            // The parent's inverse matrix takes out its position, rotation and scale together:
            // under an unrotated parent at (10,0,0) with scale 2, world (14,0,0) is stored as
            // (2,0,0).
            _localPosition = ParentField == null ? value : ParentField.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _rotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // A quaternion product applies its right side first, so world is parent * local, and
            // local is the inverse of parent * world.
            _localRotation = ParentField == null ? q : Quaternion.Normalize(Quaternion.Inverse(ParentField.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// The scales up the tree multiplied axis by axis, with rotations left out. Under a rotated
    /// parent of uneven scale the matrix also holds shear, which this value does not show.
    /// </summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Replaces the whole rotation with one worked out from the world X axis, so the present
        // turn about the new direction is not kept. Up does the same from Y.
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Has to come before the test, since settling the pose is what marks the inverse as
            // stale.
            EnsureWorld();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes both fields before a single mark, where the two property setters would each make
        // their own.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and position. For an unrotated object at (10,0,0) with scale 2,
    /// (1,0,0) becomes (12,0,0) as a point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions take rotation only, so their length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Vectors take rotation and scale but no position.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // A local delta is turned but not scaled, so its length counts in world units even under a
        // scaled parent.
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Rotations.Euler(euler);
        // With q on the left the turn comes after the present rotation, about world axes; on the
        // right it comes before it, about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        // Swings the offset from the point, then the next line turns the object by the same
        // amount, so it keeps the same side towards the point.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, and the rotation stays as it
        // is.
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Counts a transform as its own child, which is how SetParent also refuses to put a node under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.ParentField)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        // For "a/b" the first pass matches "a" and sets start to 2, the second matches "b" and
        // returns it. An empty path or a trailing slash looks for a child with an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current.Children)
            {
                // The first child with the name is taken for good: if the rest of the path fails
                // under it, a later sibling of the same name is not tried.
                if (span.SequenceEqual(c.Object.Name)) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c.Object.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match can win
            // over a shallower one further along.
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public int GetSiblingIndex()
    {
        // Transforms without a parent are ordered in a list the scene hands out.
        var list = ParentField?.Children ?? Object.Scene.RootTransforms(Object);
        return list.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = ParentField?.Children ?? Object.Scene.RootTransforms(Object);
        int cur = list.IndexOf(this);
        if (cur < 0) return;
        list.RemoveAt(cur);
        // Clamped after the removal, so the index is the final place. Moving the first of three to
        // int.MaxValue leaves two in the list and inserts at 2, the end.
        index = Mathx.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this transform under <paramref name="parent"/>, keeping its world placement when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == ParentField) return;
        if (parent != null && parent.IsChildOf(this)) return; // would make a loop
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            // World values have to be read before the parent changes, since afterwards they would
            // be worked out under the new one.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        // Runs while ParentField still holds the old parent, and is given both.
        Object.Scene.Reparent(Object, ParentField, parent);
        ParentField = parent;
        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = wp;
                _localRotation = wr;
                _localScale = ws;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Divides out the new parent's scale: world scale 6 under a parent of 2 is stored
                // as 3.
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>
    /// An axis the parent flattens to nearly zero cannot be divided out, so the world scale is
    /// stored unchanged rather than blown up to a huge or infinite value.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// Has to follow a change to a local field or to ParentField; without it this node and those
    /// below go on returning their old cached pose.
    /// </summary>
    internal void MarkDirty()
    {
        // A node that is both waiting for its world pose and flagged as changed has passed both marks to
        // everything below it already; otherwise (its flag was cleared since) the marks go down again.
        if (_dirty && _hasChanged) return;
        _hasChanged = true;
        _dirty = true;
        NotifyStaticMoved();
        _inverseDirty = true;
        var ch = Children;
        for (int i = 0; i < ch.Count; i++) ch[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        if (_dirty && _hasChanged) return;
        _hasChanged = true;
        _dirty = true;
        NotifyStaticMoved();
        _inverseDirty = true;
        var ch = Children;
        for (int i = 0; i < ch.Count; i++) ch[i].MarkDirtyFromParent();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        // Scale, then rotation, then translation, written straight into one matrix (the same numbers the
        // two products give: each of their sums adds only zeros to one term).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        // Vectors are rows here, so scaling each row applies scale before rotation, and the
        // translation sits in the fourth row.
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (ParentField == null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading this property settles the parent, which is why its _rotation and _lossyScale
            // can be read straight from the fields below.
            var pm = ParentField.LocalToWorld;
            _localToWorld = local * pm;
            _position = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            _rotation = Quaternion.Normalize(ParentField._rotation * _localRotation);
            _lossyScale = ParentField._lossyScale * _localScale;
        }
        // HasChanged is left set: reading a pose does not count as having dealt with the move.
        _dirty = false;
        _inverseDirty = true;
    }
}
