using System.Numerics;

namespace Kestrine;

/// <summary>Which frame of reference a rotation is expressed in.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, Y up, +Z forward;
/// Euler angles in degrees, applied Z, then X, then Y. Frame thread only.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> mChildren = new();
    internal Transform? mParent;
    Vector3 mLocalPosition;
    Quaternion mLocalRotation = Quaternion.Identity;
    Vector3 mLocalScale = Vector3.One;

    public Transform? parent => mParent;

    public int childCount => mChildren.Count;

    public Transform GetChild(int index) => mChildren[index];

    public IReadOnlyList<Transform> Children => mChildren;

    public Transform root => mParent is null ? this : mParent.root;

    public Vector3 localPosition
    {
        get => mLocalPosition;
        set { CheckOwnerThread(); mLocalPosition = value; }
    }

    public Quaternion localRotation
    {
        get => mLocalRotation;
        set { CheckOwnerThread(); mLocalRotation = Quaternion.Normalize(value); }
    }

    public Vector3 localScale
    {
        get => mLocalScale;
        set { CheckOwnerThread(); mLocalScale = value; }
    }

    public Vector3 localEulerAngles
    {
        get => MathK.ToEuler(mLocalRotation);
        set => localRotation = MathK.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => mParent is null ? mLocalPosition : mParent.TransformPoint(mLocalPosition);
        set => localPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => mParent is null ? mLocalRotation : mParent.rotation * mLocalRotation;
        set => localRotation = mParent is null ? value : Quaternion.Inverse(mParent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathK.ToEuler(rotation);
        set => rotation = MathK.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any shear the hierarchy may produce.</summary>
    public Vector3 lossyScale => mParent is null ? mLocalScale : mParent.lossyScale * mLocalScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 up => Vector3.Transform(MathK.AxisY, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Local-to-world matrix in row-vector form (Vector3.Transform(p, m)).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
            return mParent is null ? local : local * mParent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        CheckOwnerThread();
        if (newParent == mParent)
        {
            return;
        }
        if (newParent is not null && newParent.sceneObject.mEngine != sceneObject.mEngine)
        {
            throw new InvalidOperationException($"Cannot parent '{sceneObject.name}' under '{newParent.sceneObject.name}' of another engine.");
        }
        for (var p = newParent; p is not null; p = p.mParent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{sceneObject.name}' under its own descendant.");
            }
        }
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var engine = sceneObject.mEngine;
        if (mParent is null)
        {
            engine.UnregisterRoot(sceneObject);
        }
        else
        {
            mParent.mChildren.Remove(this);
        }
        mParent = newParent;
        if (newParent is null)
        {
            engine.RegisterRoot(sceneObject);
        }
        else
        {
            newParent.mChildren.Add(this);
            sceneObject.mScene = newParent.sceneObject.mScene;
        }
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = mParent?.lossyScale ?? Vector3.One;
            mLocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        engine.RefreshActive(sceneObject);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public int GetSiblingIndex() => mParent is null ? sceneObject.mEngine.RootIndex(sceneObject) : mParent.mChildren.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        CheckOwnerThread();
        if (mParent is null)
        {
            var roots = sceneObject.mScene?.mRoots;
            if (roots is null)
            {
                return;
            }
            roots.Remove(sceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
            return;
        }
        mParent.mChildren.Remove(this);
        mParent.mChildren.Insert(Math.Clamp(index, 0, mParent.mChildren.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a slash-separated path of child names ("Panel/Button"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.mChildren)
            {
                if (child.sceneObject.name == part)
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
        for (var p = this; p is not null; p = p.mParent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Turns the object so that its forward axis points at the target, its up axis towards worldUp.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = MathK.LookRotation(dir, worldUp ?? MathK.AxisY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathK.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = mLocalRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns by an angle in degrees about an axis, given in the object's own frame or the world's.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = mLocalRotation * MathK.AngleAxis(angle, axis);
        }
        else
        {
            rotation = MathK.AngleAxis(angle, axis) * rotation;
        }
    }

    /// <summary>Turns about the line through a world point along a world axis, moving and rotating the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = MathK.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }
}
