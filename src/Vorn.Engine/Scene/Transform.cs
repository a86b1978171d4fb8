using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place among
/// its siblings. World values are computed from the parent chain and cached until something above
/// changes. Axes and matrices follow <see cref="QuaternionMath"/>. Thread: main only (checked in Debug
/// builds).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _dirty = true;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get
        {
            CheckMainThread();
            return _parent;
        }

        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            CheckMainThread();
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount
    {
        get
        {
            CheckMainThread();
            return _children.Count;
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            CheckMainThread();
            return _localPosition;
        }

        set
        {
            CheckMainThread();
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            CheckMainThread();
            return _localRotation;
        }

        set
        {
            CheckMainThread();
            _localRotation = QuaternionMath.NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            CheckMainThread();
            return _localScale;
        }

        set
        {
            CheckMainThread();
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(_localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set => LocalRotation = _parent is null
            ? value
            : Quaternion.Inverse(_parent.Rotation) * QuaternionMath.NormalizeSafe(value);
    }

    /// <summary>World rotation as Euler angles in degrees, each 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (rotation skew ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>World +Z of this object; setting it turns the object to face that way.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionMath.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(_localToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Grows whenever the world placement may have changed since it was last read, so a reader that keeps
    /// the stamp it saw with a placement knows whether that placement is still current.
    /// </summary>
    public int ChangeStamp { get; private set; }

    public Transform GetChild(int index)
    {
        CheckMainThread();
        return _children[index];
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the root of its scene), at the end of
    /// the new parent's children. With <paramref name="worldPositionStays"/> the world position, rotation
    /// and scale are kept; otherwise the local values are. A parent that is this transform, one of its
    /// descendants, destroyed or of another engine is refused with an error.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        CheckMainThread();
        if (ReferenceEquals(parent, _parent) || IsDestroyed)
        {
            return;
        }

        if (parent is not null && !CanAdopt(parent))
        {
            return;
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        Scene scene = GameObject.Scene;
        Detach();
        _parent = parent;
        if (parent is null)
        {
            GameObject.RootScene = scene;
            scene.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null
                ? worldRotation
                : QuaternionMath.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * worldRotation);
            _localScale = parent is null ? worldScale : DivideSafe(worldScale, parent.LossyScale);
        }

        ForceDirty();
        GameObject.TouchState();
        GameObject.RefreshActive();
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        CheckMainThread();
        return _parent is not null ? _parent._children.IndexOf(this) : GameObject.Scene.IndexOfRoot(GameObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        CheckMainThread();
        if (_parent is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }

        List<Transform> siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Mathf.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child with this name, or a descendant by a relative "a/b/c" path; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckMainThread();
        if (path.Length == 0)
        {
            return null;
        }

        Transform? current = this;
        foreach (Range range in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> segment = path.AsSpan(range);
            if (segment.Length == 0)
            {
                continue;
            }

            current = current.FindChild(segment);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public bool IsChildOf(Transform parent)
    {
        CheckMainThread();
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/>, in world space or along this object's own axes.</summary>
    public void Translate(Vector3 translation, bool worldSpace = false) =>
        Position += worldSpace ? translation : TransformDirection(translation);

    public void Translate(Vector3 translation, Space relativeTo) => Translate(translation, relativeTo == Space.World);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo) => Rotate(eulerDegrees, relativeTo == Space.Self);

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        Quaternion turn = QuaternionMath.Euler(eulerDegrees);
        if (selfSpace)
        {
            LocalRotation = _localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    /// <summary>Turns forward towards a world point, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) =>
        Rotation = QuaternionMath.LookRotation(worldPoint - Position, worldUp);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void DetachForDestroy() => Detach();

    /// <summary>Where a walk over the children goes on after <paramref name="visited"/>, which a handler may have moved out.</summary>
    internal int NextChildIndex(int index, Transform visited) =>
        index < _children.Count && ReferenceEquals(_children[index], visited) ? index + 1 : index;

    private bool CanAdopt(Transform parent)
    {
        string? problem = null;
        if (parent.IsDestroyed)
        {
            problem = "is destroyed";
        }
        else if (!ReferenceEquals(parent.EngineOrNull, EngineOrNull))
        {
            problem = "belongs to another engine";
        }
        else if (parent.IsChildOf(this))
        {
            problem = "is this object or one of its descendants";
        }

        if (problem is null)
        {
            return true;
        }

        Engine.Log(LogKind.Error, $"{GameObject.Name} cannot move under {parent.GameObject.Name}: it {problem}.");
        return false;
    }

    private void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            GameObject.RootScene?.RemoveRoot(GameObject);
            GameObject.RootScene = null;
        }
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            Transform child = _children[i];
            if (!child.IsDestroyed && name.SequenceEqual(child.GameObject.Name))
            {
                return child;
            }
        }

        return null;
    }

    private void Refresh()
    {
        CheckMainThread();
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _rotation = QuaternionMath.NormalizeSafe(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }

        _dirty = false;
    }

    // A clean transform has clean ancestors, so a dirty one has dirty descendants and the walk can stop.
    private void MarkDirty()
    {
        CheckMainThread();
        if (!_dirty)
        {
            ForceDirty();
        }
    }

    private void ForceDirty()
    {
        _dirty = true;
        ChangeStamp++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private static Vector3 DivideSafe(Vector3 value, Vector3 by) => new(
        by.X == 0f ? value.X : value.X / by.X,
        by.Y == 0f ? value.Y : value.Y / by.Y,
        by.Z == 0f ? value.Z : value.Z / by.Z);
}
