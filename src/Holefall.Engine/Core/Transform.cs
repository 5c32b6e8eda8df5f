using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived through the parent chain. Y is up and +z is an object's forward, +x its right.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform() { }

    public Transform? parent => _parent;

    private static long s_changes;
    private long _changed = Interlocked.Increment(ref s_changes);

    /// <summary>
    /// Changes whenever this transform or one above it is moved, turned, scaled or re-parented: a
    /// drawer compares it with what it saw last to skip what did not move.
    /// </summary>
    public long PoseStamp
    {
        get
        {
            long stamp = _changed;
            for (var p = _parent; p is not null; p = p._parent) stamp = Math.Max(stamp, p._changed);
            return stamp;
        }
    }

    /// <summary>
    /// The physics world told when this transform is touched, so that its step looks only at bodies
    /// that may have moved: set on every physics body's transform and on each transform above one.
    /// </summary>
    internal PhysicsWorld? PoseWatcher;

    /// <summary>The physics bodies whose pose this transform is, linked through <see cref="PhysicsBody.NextOnTransform"/>.</summary>
    internal PhysicsBody? PhysicsHosts;

    // No lock: a stamp only has to differ from this transform's previous one.
    private void Touch()
    {
        _changed = ++s_changes;
        PoseWatcher?.TransformTouched(this);
    }

    public ListView<Transform> children => _childrenView ??= new ListView<Transform>(_children);

    private ListView<Transform>? _childrenView;

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = Checked(value);
            Touch();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = Checked(value);
            Touch();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = Checked(_parent is null ? value : _parent.InverseTransformPoint(value));
            Touch();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            _localRotation = Quaternion.Normalize(_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value);
            Touch();
        }
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>Local Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => localRotation = MathEx.FromEuler(value);
    }

    /// <summary>World Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.FromEuler(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var m = localToWorldMatrix;
        return Matrix4x4.Invert(m, out var inv) ? Vector3.Transform(p, inv) : p - m.Translation;
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Moves by a displacement in world space.</summary>
    public void Translate(Vector3 worldDelta) => position += worldDelta;

    /// <summary>Rotates by Euler angles in degrees, in the object's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathEx.FromEuler(eulerDegrees);

    /// <summary>Turns the object so its forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(Vector3.Normalize(dir), worldUp);
    }

    /// <summary>Moves this transform under a new parent (or to the top level with null).</summary>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale.</param>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        }

        Vector3 wp = position, ws = lossyScale;
        Quaternion wr = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        PoseWatcher?.WatchChain(newParent);
        Touch();
        gameObject.OnParentChanged(newParent);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }

        gameObject.ActiveInHierarchyMayHaveChanged(wasActive);
    }

    /// <summary>The first child with this name, searching depth first; a "/" separated path walks levels.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.gameObject.name == part) { next = c; break; }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private Vector3 Checked(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"non-finite vector {v} on '{gameObject.name}'");
        return v;
    }
}
