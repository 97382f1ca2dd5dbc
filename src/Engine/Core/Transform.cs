/*
 * Keeps the parent-child tree and the local position, rotation and scale of each node, and
 * computes world values on demand by walking up the parents. Nothing world-space is stored, so a
 * change to a parent shows in its descendants at the next read, and each read costs one step per
 * level. SetParent is the main path for a move: it captures world values, relinks both sides,
 * restores the values, then tells Lifecycle if the object's activity changed. A child sits in its
 * parent's list, while a node without a parent is listed as a root by its scene, so both records
 * must change together.
 */
using System.Numerics;
using Engine.Core;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. World values combine the
/// local ones with the parents': scale, then rotation, then translation.
/// Euler angles are in degrees and apply Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Order is sibling order. Each entry's _parent points back here, so the two sides must be
    /// changed together.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    protected Transform()
    {
    }

    /// <summary>
    /// The live list, not a copy: a change made through it skips the parent links and activation
    /// that SetParent looks after.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public Transform Root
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

    /// <summary>
    /// The class reads the position through this property rather than its field, so that an
    /// override takes part in the matrices and world values.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>
    /// A world position is brought into the parent's space before it is stored. With the parent at
    /// (10,0,0) and scaled by 2, local (1,0,0) reads as (12,0,0), and setting (12,0,0) stores
    /// (1,0,0).
    /// </summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>
    /// The right-hand quaternion is applied first, so the local turn comes before the parent's; the
    /// setter cancels the parent's by multiplying its inverse on the left.
    /// </summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => _localRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world scale as the product of the local scales (exact without rotated non-uniform scale).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => _localRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Row vectors meet the leftmost matrix first, so the order is scale, rotation,
            // translation, and then the parent's matrix. Swapping factors would, for example,
            // scale the translation too.
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A scale of zero on any axis leaves no inverse; the identity is then returned, so points pass
    /// through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses only the rotation, so the length of the vector is kept and neither position nor scale
    /// affects it.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A copy, so the caller can reparent children while looping over it.
    /// </summary>
    public Transform[] GetChildren() => [.. _children];

    /// <summary>
    /// Hangs this transform under <paramref name="parent"/> (null: makes it a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent) || !IsAlive)
        {
            return;
        }

        if (parent is not null)
        {
            if (!parent.IsAlive)
            {
                throw new ArgumentException("The new parent has been destroyed.", nameof(parent));
            }

            // IsChildOf walks from the new parent up to its root; accepting a descendant would
            // close a loop, and walks such as Root would never end.
            if (parent == this || parent.IsChildOf(this))
            {
                throw new ArgumentException("A transform cannot be placed under itself or one of its descendants.", nameof(parent));
            }
        }

        // World values, activity and scene are read while the old links still stand, since the
        // first four are derived from the parent chain.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var scene = SceneObject.Scene;

        if (_parent is null)
        {
            scene?.RemoveRoot(SceneObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            scene?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            // These setters convert through _parent, which is already the new one, so the
            // relinking has to come first.
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Solves world = parent * local on each axis: world scale 2 under a parent scale of 4
            // gives local 0.5.
            _localScale = new Vector3(
                Divide(worldScale.X, parentScale.X),
                Divide(worldScale.Y, parentScale.Y),
                Divide(worldScale.Z, parentScale.Z));
        }

        // Runs after the links and world values are settled and before any activation, so an
        // override sees the final hierarchy.
        OnParentChanged();
        var nowActive = SceneObject.ActiveInHierarchy;
        // Only a real change is passed on: moving an active object under an inactive parent
        // deactivates it, while a move between two active parents triggers nothing.
        if (wasActive != nowActive)
        {
            if (nowActive)
            {
                Lifecycle.Activate(SceneObject);
            }
            else
            {
                Lifecycle.Deactivate(SceneObject);
            }
        }
    }

    /// <summary>Called after the parent changed; derived transforms keep their layout data consistent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// The walk begins at this transform itself, so it also returns true when ancestor is this one.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        ArgumentNullException.ThrowIfNull(ancestor);
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by name, or by a path "a/b/c" of child names.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            // Only direct children are compared, and the first match is final: if two are named
            // "a", the path "a/b" is never tried in the second.
            foreach (var child in t._children)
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

            t = next;
        }

        return t;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            // The index counts positions after the removal. Moving A to 2 in [A,B,C] leaves [B,C]
            // and inserts at the end, giving [B,C,A]; the clamp lets int.MaxValue mean last.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from _children.
        foreach (var child in _children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    /// <summary>Takes the place of another transform of the same object (when it changes kind).</summary>
    internal virtual void TakeOver(Transform old)
    {
        // Read through the property, since the old transform may override where its position is
        // held.
        _localPosition = old.LocalPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // Replaces the entry in place to keep the sibling index. A root needs no such step,
            // because the scene lists the object and not its transform.
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        foreach (var child in old._children)
        {
            // Links are rewritten directly, without SetParent, so the children keep their local
            // values and no activation or parent-change call runs.
            child._parent = this;
            _children.Add(child);
        }

        old._children.Clear();
        old._parent = null;
    }

    /// <summary>Unhooks the transform from its parent without any activation change (destruction).</summary>
    internal void DetachForDestroy()
    {
        // Handles only the parent's list; for a root this does nothing, and the scene's root list
        // is left as it is.
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // This is minus the sine of the X angle: a pure 30 degree X turn gives -0.5, and Asin(0.5)
        // brings back 30.
        var r12 = 2f * ((q.Y * q.Z) - (q.W * q.X));
        float x, y, z;
        if (MathF.Abs(r12) < 0.99999f)
        {
            x = MathF.Asin(-r12);
            y = MathF.Atan2(2f * ((q.X * q.Z) + (q.W * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.X * q.Y) + (q.W * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Within about a quarter degree of straight up or down, Y and Z turn about the same
            // axis and cannot be told apart, so Z is set to 0 and Y carries the whole turn.
            x = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            y = MathF.Atan2(-2f * ((q.X * q.Z) - (q.W * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0f;
        }

        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    /// <summary>
    /// Brings an angle into 0 up to 360: -30 becomes 330. Values from 359.9999 up become 0, so
    /// rounding noise just below zero does not show as a full turn.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var v = degrees % 360f;
        if (v < 0f)
        {
            v += 360f;
        }

        return v >= 359.9999f ? 0f : v;
    }

    /// <summary>
    /// A parent scale of zero cannot be undone, so the world value is kept as the local one instead
    /// of becoming infinite or NaN.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
