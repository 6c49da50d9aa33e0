using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the parent and
/// the ordered children. World values are derived from the parent chain and cached until a
/// local value of this transform or an ancestor changes.
/// </summary>
/// <remarks>
/// Convention: left-handed, Y up, +Z forward, +X right, angles in degrees; see <see cref="MathX"/>.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Incremented whenever this transform's world pose may have changed; lets bodies and renderers skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>This transform's index among its parent's children (0 for a root).</summary>
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            _localRotation = Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics row-vector form (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(_localToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a local direction into world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a local vector by rotation and scale (not position).</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    /// <summary>Turns the transform so its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves by a translation in world space (or in local axes when <paramref name="local"/>).</summary>
    public void Translate(Vector3 translation, bool local = false) =>
        Position += local ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler degrees about the local axes (or world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        Quaternion delta = MathX.Euler(eulerDegrees);
        Rotation = world ? delta * Rotation : Rotation * delta;
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the object stays where it
    /// is in the world (its local values change); otherwise the local values are kept and the
    /// object moves with its new parent. A null parent makes it a root of its scene.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'");
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        SceneObject.World.DetachRoot(SceneObject, parent is null);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Door/Leaf".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current!._children)
            {
                if (child.SceneObject.Name == part)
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

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Attaches a just-created object under its parent (it was never a root).</summary>
    internal void SetParentOnCreate(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void RemoveChildOnDestroy(Transform child) => _children.Remove(child);

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void MarkDirty()
    {
        // Descendants are marked too, so a moved parent carries its children along.
        Version++;
        _dirty = true;
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
