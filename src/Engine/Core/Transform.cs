using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World space is x right, y up,
/// z for ordering only; rotations are full 3D (angles in degrees, positive about z is counter-clockwise).
/// The hierarchy itself lives on <see cref="GameObject"/>; the members here mirror it for convenience.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal int _version;

    internal override bool HasLifecycle => false;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; Changed(); } }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; Changed(); } }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; Changed(); } }
    }

    public Vector3 localEulerAngles
    {
        get => Vector3Ext.ToEulerAngles(_localRotation);
        set => localRotation = Vector3Ext.Euler(value);
    }

    public Transform? parent
    {
        get => gameObject.parent?.transform;
        set => gameObject.SetParent(value?.gameObject, true);
    }

    public Transform root
    {
        get
        {
            var g = gameObject;
            while (g.parent is not null) g = g.parent;
            return g.transform;
        }
    }

    public int childCount => gameObject.childCount;
    public Transform GetChild(int index) => gameObject.GetChild(index).transform;
    public void SetParent(Transform? newParent, bool worldPositionStays = true) => gameObject.SetParent(newParent?.gameObject, worldPositionStays);
    public int GetSiblingIndex() => gameObject.GetSiblingIndex();
    public void SetSiblingIndex(int index) => gameObject.SetSiblingIndex(index);
    public void SetAsLastSibling() => gameObject.SetAsLastSibling();
    public void SetAsFirstSibling() => gameObject.SetAsFirstSibling();
    public Transform? Find(string path) => gameObject.Find(path)?.transform;

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            var p = gameObject.parent;
            return p is null ? m : m * p.transform.localToWorldMatrix;
        }
    }

    /// <summary>World position. For UI objects this is the pivot in canvas pixels (see <see cref="RectTransform"/>).</summary>
    public virtual Vector3 position
    {
        get
        {
            var p = gameObject.parent;
            return p is null ? _localPosition : Vector3.Transform(_localPosition, p.transform.localToWorldMatrix);
        }
        set
        {
            var p = gameObject.parent;
            if (p is null) { localPosition = value; return; }
            Matrix4x4.Invert(p.transform.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var p = gameObject.parent;
            return p is null ? _localRotation : Quaternion.Concatenate(_localRotation, p.transform.rotation);
        }
        set
        {
            var p = gameObject.parent;
            localRotation = p is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.transform.rotation));
        }
    }

    public Vector3 eulerAngles
    {
        get => Vector3Ext.ToEulerAngles(rotation);
        set => rotation = Vector3Ext.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (ignores skew from rotated, unevenly scaled parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = gameObject.parent; p is not null; p = p.parent) s *= p.transform._localScale;
            return s;
        }
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(Quaternion.Concatenate(Vector3Ext.Euler(eulerDegrees), _localRotation));

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in the object's own space.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        localRotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Vector3Ext.Deg2Rad), _localRotation));

    public void Translate(Vector3 delta) => localPosition = _localPosition + delta;

    /// <summary>The object's up axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    internal void Changed()
    {
        _version++;
        OnChanged();
    }

    internal virtual void OnChanged() { }

    internal void MarkHierarchyChanged() => Changed();

    internal readonly record struct WorldPose(Vector3 position, Quaternion rotation, Vector3 scale, bool valid);

    internal virtual WorldPose CaptureWorld() => new(position, rotation, lossyScale, true);

    internal virtual void RestoreWorld(WorldPose pose)
    {
        if (!pose.valid) return;
        position = pose.position;
        rotation = pose.rotation;
        var parentScale = gameObject.parent?.transform.lossyScale ?? Vector3.One;
        localScale = new Vector3(
            parentScale.X == 0 ? pose.scale.X : pose.scale.X / parentScale.X,
            parentScale.Y == 0 ? pose.scale.Y : pose.scale.Y / parentScale.Y,
            parentScale.Z == 0 ? pose.scale.Z : pose.scale.Z / parentScale.Z);
    }
}
