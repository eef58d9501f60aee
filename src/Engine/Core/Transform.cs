/*
 * Keeps a tree of transforms in which the local position, rotation and scale are the stored truth
 * and the world values are a cache derived from them. Writes to the pose, including world-space
 * setters, end up in the local fields and mark this transform and its descendants dirty. Reading a
 * world value calls EnsureWorld, which first refreshes the ancestors and then combines the
 * parent's world values with the local ones. Reparenting keeps the parent's child list, or the
 * scene's root list, in step with the parent link.
 */
using System.Numerics;

namespace Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>Position, rotation and scale of an object, relative to its parent; world values are cached.</summary>
public partial class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// While this is true the descendants are dirty too, so a clean transform implies clean
    /// ancestors. It starts true so that the first world read computes the cache.
    /// </summary>
    bool _dirty = true;
    uint _poseVersion;

    protected internal Transform() { }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Bumped whenever this transform's world pose may have changed (own or an ancestor's write).</summary>
    public uint PoseVersion => _poseVersion;

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene.Roots.IndexOf(GameObject) : _parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Roots have no parent list to reorder, so the call leaves them where they are.
        var list = _parent?.ChildList;
        if (list is null) return;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings two remain, so int.MaxValue
        // becomes 2 and the transform lands last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, and the first match is final. For
        // "A/B" with two children named A, just the first one is searched for B.
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t is null) return null;
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, which is what makes SetParent refuse to parent an
    /// object under itself as well as under a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Checked reparenting. With worldPositionStays the local values are recomputed to hold the
    /// world pose; without it they are kept and now apply relative to the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException("Cannot parent under a destroyed object");
        // Must be read before the parent changes, because afterwards these getters would compute
        // from the new parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        SetParentRaw(parent);
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            if (parent is not null)
            {
                var ps = parent.LossyScale;
                // World scale is the per-axis product down the chain, so it is undone by division:
                // world scale 2 under a parent of scale 4 gives local 0.5. The field is written
                // directly, which is why MarkDirty follows.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
            else _localScale = scale;
        }
        MarkDirty();
        GameObject.RefreshActive();
    }

    /// <summary>
    /// Returns the dividend unchanged for a divisor near zero, so a flattened axis yields a finite
    /// number: SafeDiv(3, 0) is 3.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static int _hierarchyVersion;

    /// <summary>Bumped whenever any transform changes parent, in any world.</summary>
    internal static int HierarchyVersion => Volatile.Read(ref _hierarchyVersion);

    /// <summary>
    /// Moves the links and keeps the local values, without SetParent's cycle and destroyed checks
    /// or its active-state refresh; callers must ensure the new parent is not this transform or a
    /// descendant. Suspended objects are not entered in a scene's root list here.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        Interlocked.Increment(ref _hierarchyVersion);
        var go = GameObject;
        if (_parent is not null) _parent.ChildList.Remove(this);
        else if (!go.Suspended) go.DetachFromScene();
        // Taken before the parent link is overwritten, so an object that becomes a root stays in
        // the scene it was in, or joins the active scene if it had none.
        var oldScene = _parent is null ? go.RootScene : _parent.GameObject.Scene;
        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else if (!go.Suspended)
        {
            go.RootScene = oldScene ?? go.World.ActiveScene;
            go.RootScene.Roots.Add(go);
        }
        MarkDirty();
    }

    // ---- local pose -------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // The stored rotation must be of unit length, since the inverse and transform maths below
        // rely on it. A zero quaternion cannot be normalized.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- world pose -------------------------------------------------------------------------------

    public Vector3 Position
    {
        get { EnsureWorld(); return _position; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _rotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for local.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * Quaternion.Normalize(value);
    }

    public Vector3 LossyScale { get { EnsureWorld(); return _lossyScale; } }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// Same result as setting Rotation and Position in turn, but the subtree is marked dirty once
    /// instead of twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null) { SetLocalPositionAndRotation(position, rotation); return; }
        var pr = _parent.Rotation;
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * rotation);
        _localPosition = _parent.InverseTransformPoint(position);
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // The new rotation depends on the given direction alone, so any earlier turn about the up
        // axis is lost. The Right setter works likewise.
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            // System.Numerics multiplies row vectors from the left, so this order scales, then
            // rotates, then translates, matching TransformPoint.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    /// <summary>
    /// A zero scale on an axis makes the matrix singular, and identity is returned.
    /// InverseTransformPoint does not use this matrix and handles that axis through SafeDiv.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale. The Position
    /// setter calls it on the parent to turn a world position into a local one.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) { EnsureWorld(); return Vector3.Transform(local * _lossyScale, _rotation); }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        EnsureWorld();
        var v = Vector3.Transform(world, Quaternion.Inverse(_rotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // A self-relative move is turned by the rotation but not scaled, so its length in world
        // units is that of the given vector.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; multiplying on the left, as
        // below, turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then the next line turns the object by the same
        // amount, so it keeps its facing relative to the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// Copies the local values only; the other transform keeps its own parent, so its world pose
    /// may differ.
    /// </summary>
    internal void CopyLocalTo(Transform other)
    {
        other._localPosition = _localPosition;
        other._localRotation = _localRotation;
        other._localScale = _localScale;
        other.MarkDirty();
    }

    // ---- cache ------------------------------------------------------------------------------------

    void EnsureWorld()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be refreshed first;
            // this recurses up to the nearest clean ancestor or the root.
            _parent.EnsureWorld();
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            // With an unrotated parent at x = 10 and scale 2, a local x of 1 gives 10 + 1 * 2 =
            // 12.
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    void MarkDirty()
    {
        _poseVersion++;
        // Only a dirty leaf can stop here. With children the walk goes on even if they are already
        // dirty, because their PoseVersion must also change.
        if (_dirty && ChildList.Count == 0) return;
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        _poseVersion++;
        _dirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirtyFromParent();
    }
}
