using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// Children are ordered: sibling order is draw order and hit-test order.
/// Matrices use System.Numerics' row-vector convention: world = local * parent world.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [RuntimeOnly]
    private Vector3 _localKeyPosition;
    [RuntimeOnly]
    private Quaternion _localKeyRotation;
    [RuntimeOnly]
    private Vector3 _localKeyScale;
    [RuntimeOnly]
    private Matrix4x4 _local;
    [RuntimeOnly]
    private Matrix4x4 _world;
    [RuntimeOnly]
    private Matrix4x4 _inverse;
    [RuntimeOnly]
    private Transform? _worldParent;
    [RuntimeOnly]
    private int _localStamp;
    [RuntimeOnly]
    private int _worldStamp;
    [RuntimeOnly]
    private int _worldFromLocal;
    [RuntimeOnly]
    private int _worldFromParent;
    [RuntimeOnly]
    private int _inverseOf;

    public Transform? parent => _parent;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// The position in the parent's space. Matrices and <see cref="position"/> read and write it through
    /// this property, so a transform that derives its position (a rect transform) stays consistent.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => QuaternionMath.ToEulerDegrees(_localRotation);
        set => _localRotation = QuaternionMath.FromEulerDegrees(value);
    }

    public Matrix4x4 localMatrix
    {
        get
        {
            RefreshLocal();
            return _local;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            if (_inverseOf != _worldStamp)
            {
                _inverse = Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
                _inverseOf = _worldStamp;
            }

            return _inverse;
        }
    }

    // The matrices are worked out again only when what they are made of changed: the local one when the
    // local position, rotation or scale differ from those it was made from (the position is read through
    // its property, so derived positions are followed too), the world one when the local one or the
    // parent's world one was remade since, or the parent is another. Each remake takes a new stamp.
    private void RefreshLocal()
    {
        var p = localPosition;
        if (_localStamp == 0 || p != _localKeyPosition || _localRotation != _localKeyRotation || _localScale != _localKeyScale)
        {
            _local = LocalMatrixAt(p);
            _localKeyPosition = p;
            _localKeyRotation = _localRotation;
            _localKeyScale = _localScale;
            _localStamp = NextStamp(_localStamp);
        }
    }

    private void RefreshWorld()
    {
        RefreshLocal();
        int parentStamp = 0;
        if (_parent is not null)
        {
            _parent.RefreshWorld();
            parentStamp = _parent._worldStamp;
        }

        if (_worldStamp == 0 || _worldFromLocal != _localStamp || _worldFromParent != parentStamp || !ReferenceEquals(_worldParent, _parent))
        {
            _world = _parent is null ? _local : _local * _parent._world;
            _worldFromLocal = _localStamp;
            _worldFromParent = parentStamp;
            _worldParent = _parent;
            _worldStamp = NextStamp(_worldStamp);
        }
    }

    // Stamps count up and skip 0, which means "never made".
    private static int NextStamp(int stamp) => stamp == int.MaxValue ? 1 : stamp + 1;

    /// <summary>The local matrix with the given local position (walks that place rect transforms themselves pass theirs).</summary>
    internal Matrix4x4 LocalMatrixAt(Vector3 position) =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(position);

    public Vector3 position
    {
        get => _parent is null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    /// <summary>World rotation. The quaternion product applies its right operand first: parent * local.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public Vector3 forward => TransformDirection(Vector3.UnitZ);

    public Vector3 up => TransformDirection(Vector3.UnitY);

    public Vector3 right => TransformDirection(Vector3.UnitX);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root), as its last child.
    /// With <paramref name="worldPositionStays"/> false the local position, rotation and scale are kept;
    /// with true they are recomputed so that the world placement stays.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (isDestroyed)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"Cannot parent '{name}' under itself or one of its descendants.");
            }
        }

        if (newParent is not null && newParent.isDestroyed)
        {
            return;
        }

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var world = sceneObject.world;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            world.RemoveRoot(this);
        }

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
        }
        else
        {
            world.AddRoot(this);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        sceneObject.RefreshActiveInHierarchy();
        OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Called after the parent changed; layout-aware transforms hook in here.</summary>
    protected virtual void OnParentChanged()
    {
    }

    public int GetSiblingIndex()
    {
        var list = _parent?._children ?? sceneObject.world.roots;
        return list.IndexOf(this);
    }

    /// <summary>Removes this transform from its siblings and inserts it at the index (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? sceneObject.world.roots;
        int current = list.IndexOf(this);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (string.Equals(child.name, part, StringComparison.Ordinal) && !child.isDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachForDestroy()
    {
        var world = sceneObject.world;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            world.RemoveRoot(this);
        }
    }
}
