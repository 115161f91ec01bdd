using System.Numerics;

namespace ArmoryDash.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object tree.
/// World values are computed on demand from the chain of parents. The local and world matrices
/// are kept once computed: a transform recomputes its world matrix only when its own pose
/// changed or its parent's world matrix did (each world matrix carries a version that its
/// children compare with the one they built on), so reading a still object's pose is cheap.
/// </summary>
public sealed class Transform
{
    /// <summary>Shared by every transform without children (most of them); never added to.</summary>
    private static readonly List<Transform> NoChildren = [];
    private List<Transform> _children = NoChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix;
    private bool _worldStale = true;
    private int _worldVersion;
    private int _parentVersionUsed;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            PoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            PoseChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set
        {
            _localRotation = MathUtil.FromEuler(value);
            PoseChanged();
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation. Made when asked rather than kept: only a world
    /// matrix being rebuilt reads it, and a transform is 64 bytes smaller without it (scenes make
    /// thousands). The rows are those of the three matrices' product, written out.
    /// </summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X;
            m.M12 *= s.X;
            m.M13 *= s.X;
            m.M21 *= s.Y;
            m.M22 *= s.Y;
            m.M23 *= s.Y;
            m.M31 *= s.Z;
            m.M32 *= s.Z;
            m.M33 *= s.Z;
            m.M41 = _localPosition.X;
            m.M42 = _localPosition.Y;
            m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = Parent;
            if (parent == null)
            {
                if (_worldStale)
                {
                    _worldMatrix = LocalMatrix;
                    _worldStale = false;
                    _worldVersion++;
                }

                return _worldMatrix;
            }

            var parentWorld = parent.WorldMatrix;
            if (_worldStale || _parentVersionUsed != parent._worldVersion)
            {
                _worldMatrix = LocalMatrix * parentWorld;
                _parentVersionUsed = parent._worldVersion;
                _worldStale = false;
                _worldVersion++;
            }

            return _worldMatrix;
        }
    }

    /// <summary>
    /// Changes whenever the world matrix is rebuilt (this pose, a parent's pose or the parent
    /// changed); the same number read twice from one transform means the world pose is the same.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            _ = WorldMatrix;
            return _worldVersion;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        SceneObject.ThrowIfDestroyed();
        parent?.SceneObject.ThrowIfDestroyed();
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        _worldStale = true;
        parent?.AddChild(this);
        SceneObject.OnParentChanged(parent?.SceneObject);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        SceneObject.ApplyActivationChange(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-10f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    internal void DetachFromParentSilently()
    {
        Parent?._children.Remove(this);
        Parent = null;
        _worldStale = true;
    }

    internal void AttachCloneChild(Transform child)
    {
        child.Parent = this;
        child._worldStale = true;
        AddChild(child);
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> children at once: a copy of a template knows how many
    /// it gets, and an object that is handed children in play (a holder, a socket) gets its room
    /// when it is made instead of in the frame of its first child. Copies of a childless template
    /// object keep its room. Room never shrinks, and the list stays the one <see cref="Children"/> shows.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (_children == NoChildren)
        {
            _children = new List<Transform>(count);
        }
        else if (_children.Capacity < count)
        {
            _children.Capacity = count;
        }
    }

    /// <summary>The room a copy of this object needs: its children, or the room it was given while it has none.</summary>
    internal int ChildRoom => _children.Count > 0 ? _children.Count : _children.Capacity;

    private void AddChild(Transform child)
    {
        if (_children == NoChildren)
        {
            _children = [];
        }

        _children.Add(child);
    }

    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        PoseChanged();
    }

    private void PoseChanged() => _worldStale = true;
}
