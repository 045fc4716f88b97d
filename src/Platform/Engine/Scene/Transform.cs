using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// The place of a scene object: its parent, ordered children and local position, rotation and scale, with the
/// world pose derived from the parents. Matrices use the row-vector convention of System.Numerics
/// (a point p maps to p * M).
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = new();
    private Vector3f _localPosition;
    private Quaternionf _localRotation = Quaternionf.Identity;
    private Vector3f _localScale = Vector3f.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public override bool IsDestroyed => SceneObject.IsDestroyed;

    public Transform? Parent
    {
        get => _parentTransform;
        set => SetParent(value, worldPositionStays: true);
    }

    private Transform? _parentTransform;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The topmost transform above this one, or this one when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parentTransform is not null) t = t._parentTransform;
            return t;
        }
    }

    public Vector3f LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternionf LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value.Normalized;
    }

    public Vector3f LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3f LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => _localRotation = Quaternionf.Euler(value);
    }

    public Vector3f Position
    {
        get => _parentTransform is null ? _localPosition : _parentTransform.TransformPoint(_localPosition);
        set => _localPosition = _parentTransform is null ? value : _parentTransform.InverseTransformPoint(value);
    }

    public Quaternionf Rotation
    {
        get => _parentTransform is null ? _localRotation : (_parentTransform.Rotation * _localRotation).Normalized;
        set => _localRotation = (_parentTransform is null ? value : _parentTransform.Rotation.Inverse * value).Normalized;
    }

    public Vector3f EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternionf.Euler(value);
    }

    /// <summary>The world scale as the product of the local scales up the chain; skew from rotated parents is lost.</summary>
    public Vector3f LossyScale =>
        _parentTransform is null ? _localScale : Vector3f.Scale(_parentTransform.LossyScale, _localScale);

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale.ToNumerics())
        * Matrix4x4.CreateFromQuaternion(new Quaternion(_localRotation.X, _localRotation.Y, _localRotation.Z, _localRotation.W))
        * Matrix4x4.CreateTranslation(_localPosition.ToNumerics());

    public Matrix4x4 LocalToWorldMatrix =>
        _parentTransform is null ? LocalMatrix : LocalMatrix * _parentTransform.LocalToWorldMatrix;

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; all zeros when a scale of zero makes it singular.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : default;

    public Vector3f TransformPoint(Vector3f local) =>
        Vector3f.FromNumerics(Vector3.Transform(local.ToNumerics(), LocalToWorldMatrix));

    public Vector3f InverseTransformPoint(Vector3f world) =>
        Vector3f.FromNumerics(Vector3.Transform(world.ToNumerics(), WorldToLocalMatrix));

    /// <summary>A direction turned by the world rotation; scale does not apply.</summary>
    public Vector3f TransformDirection(Vector3f direction) => Rotation * direction;

    public Vector3f InverseTransformDirection(Vector3f direction) => Rotation.Inverse * direction;

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3f offset) => Position += offset;

    /// <summary>Turns by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3f eulerDegrees) => LocalRotation = _localRotation * Quaternionf.Euler(eulerDegrees);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root), as the last child. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local
    /// values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException($"parent '{parent.Name}' has been destroyed", nameof(parent));
        if (parent == _parentTransform) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new ArgumentException($"'{parent.Name}' is '{Name}' or below it and cannot become its parent", nameof(parent));
        if (parent is not null && parent.SceneObject.Engine != SceneObject.Engine)
            throw new ArgumentException("parent belongs to another engine", nameof(parent));

        Vector3f worldPosition = Position;
        Quaternionf worldRotation = Rotation;
        Vector3f worldScale = LossyScale;

        Detach();
        _parentTransform = parent;
        if (parent is null) SceneObject.Engine.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3f parentScale = parent?.LossyScale ?? Vector3f.One;
            _localScale = new Vector3f(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y),
                Divide(worldScale.Z, parentScale.Z));
        }
        SceneObject.RefreshActivation();
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parentTransform)
            if (t == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() =>
        _parentTransform is null ? SceneObject.Engine.RootIndex(SceneObject) : _parentTransform._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parentTransform is null)
        {
            SceneObject.Engine.MoveRoot(SceneObject, index);
            return;
        }
        var siblings = _parentTransform._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A direct child by name, or the descendant at a slash-separated path of names; inactive objects count.
    /// The first match in sibling order wins at each step. Null when nothing matches.
    /// </summary>
    public Transform? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        Transform? current = this;
        foreach (string part in nameOrPath.Split('/'))
        {
            if (part.Length == 0) continue;
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current == this ? null : current;
    }

    private Transform? FindChild(string name)
    {
        foreach (var child in _children)
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>Takes this transform out of its parent's children or the scene's roots.</summary>
    internal void Detach()
    {
        if (_parentTransform is null) SceneObject.Engine.RemoveRoot(SceneObject);
        else _parentTransform._children.Remove(this);
        _parentTransform = null;
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
