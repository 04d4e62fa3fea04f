using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Coordinates are left-handed:
/// x right, y up, z forward; rotations compose as yaw (y) · pitch (x) · roll (z), angles in degrees.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    internal Transform() { }

    public Transform? Parent => _parent;
    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public IReadOnlyList<Transform> GetChildren() => Children;
    public Transform Root => _parent is null ? this : _parent.Root;

    // A set that leaves the value as it is (to the bit) keeps the cached matrices: working them out again would give the same.
    public Vector3 LocalPosition { get => _localPosition; set => SetLocalPosition(value); }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Bits.Same(q, _localRotation)) return;
            _localRotation = q;
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Bits.Same(value, _localScale)) return;
            _localScale = value;
            LocalChanged();
        }
    }

    private void SetLocalPosition(Vector3 value)
    {
        if (Bits.Same(value, _localPosition)) return;
        _localPosition = value;
        LocalChanged();
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set
        {
            var q = EulerMath.FromEuler(value);
            if (Bits.Same(q, _localRotation)) return;
            _localRotation = q;
            LocalChanged();
        }
    }

    // The local-to-world matrix, kept until this transform or one above it changes. A valid cache implies valid
    // caches all the way up, so an invalid transform has only invalid ones below it and invalidation stops there.
    private Matrix4x4 _worldMatrix;
    private bool _worldValid;

    // The local matrix, kept until this transform's own position, rotation or scale changes: a transform whose parent
    // moved works out only the product with the parent's new matrix.
    private Matrix4x4 _localMatrix;
    private bool _localValid;

    private void LocalChanged()
    {
        _localValid = false;
        Invalidate();
    }

    private void Invalidate()
    {
        if (!_worldValid) return;
        _worldValid = false;
        if (Children.Count > 0) InvalidateBelow(this);
    }

    // The transforms still to be marked by an invalidation below a transform (a moved runner marks about a hundred).
    [ThreadStatic] private static Transform[]? s_invalidStack;

    /// <summary>Marks the valid transforms below <paramref name="top"/> invalid, walking with a kept stack, not calls.</summary>
    private static void InvalidateBelow(Transform top)
    {
        var stack = s_invalidStack ??= new Transform[64];
        var count = 0;
        var current = top;
        while (true)
        {
            foreach (var child in CollectionsMarshal.AsSpan(current.Children))
            {
                if (!child._worldValid) continue;
                child._worldValid = false;
                if (child.Children.Count == 0) continue;
                if (count == stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[count++] = child;
            }
            if (count == 0) break;
            current = stack[--count];
            stack[count] = null!;
        }
        s_invalidStack = stack;
    }

    /// <summary>Scale, rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix => LocalMatrixRef;

    private ref readonly Matrix4x4 LocalMatrixRef
    {
        get
        {
            if (!_localValid)
            {
                _localMatrix = ComposeLocal();
                _localValid = true;
            }
            return ref _localMatrix;
        }
    }

    private Matrix4x4 ComposeLocal()
    {
        // Scale times rotation times translation, composed directly: the rotation's rows scaled, the translation in the
        // last row. Adding +0 gives each zero the sign the three full products would give it, so for finite results the
        // matrix is the same to the bit; anything else takes the full products.
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        var p = _localPosition;
        m.M11 = m.M11 * s.X + 0f; m.M12 = m.M12 * s.X + 0f; m.M13 = m.M13 * s.X + 0f;
        m.M21 = m.M21 * s.Y + 0f; m.M22 = m.M22 * s.Y + 0f; m.M23 = m.M23 * s.Y + 0f;
        m.M31 = m.M31 * s.Z + 0f; m.M32 = m.M32 * s.Z + 0f; m.M33 = m.M33 * s.Z + 0f;
        m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f;
        if (float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43)) return m;
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>Local to world (row vectors: v' = v · M).</summary>
    public Matrix4x4 LocalToWorldMatrix => WorldMatrix;

    /// <summary>
    /// The cached local-to-world matrix itself, worked out first when it is not valid: the render collection reads it
    /// in place rather than copying it out.
    /// </summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_worldValid) UpdateWorld();
            return ref _worldMatrix;
        }
    }

    private void UpdateWorld()
    {
        if (_parent is null) _worldMatrix = LocalMatrixRef;
        else MatrixMath.Multiply(LocalMatrixRef, _parent.WorldMatrix, out _worldMatrix);
        _worldValid = true;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => SetLocalPosition(_parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix));
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The scale in world space, ignoring rotation and shear.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => SetLocalPosition(_localPosition + delta);

    /// <summary>Turns the object so its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene) as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept, otherwise the local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Cannot parent to a destroyed object.");
            for (var t = parent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"{Name} cannot become a child of itself or of its own descendant.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        DetachFromParentList();
        _parent = parent;
        Invalidate();
        var newScene = parent is null ? SceneObject.Scene : parent.SceneObject.Scene;
        if (parent is null)
            newScene?.Roots.Add(this);
        else
            parent.Children.Add(this);
        RenderOrder.Moved(this);
        Engine.UI.UiSystem.ObjectChanged(SceneObject);
        if (newScene != SceneObject.Scene)
            foreach (var o in Hierarchy.PreOrder(SceneObject)) o.Scene = newScene;

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            LocalChanged();
        }
        Hierarchy.RefreshActivation(SceneObject);
    }

    internal void DetachFromParentList()
    {
        Engine.UI.UiSystem.ObjectChanged(SceneObject);
        if (_parent is not null) _parent.Children.Remove(this);
        else SceneObject.Scene?.Roots.Remove(this);
        RenderOrder.Moved(this);
    }

    internal void SetParentSilently(Transform parent)
    {
        _parent = parent;
        Invalidate();
    }

    internal void ClearParentForDestroy()
    {
        DetachFromParentList();
        _parent = null;
        Invalidate();
    }

    private List<Transform>? SiblingList => _parent is not null ? _parent.Children : SceneObject.Scene?.Roots;

    public int GetSiblingIndex() => SiblingList?.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        RenderOrder.Moved(this);
        Engine.UI.UiSystem.ObjectChanged(SceneObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name; "a/b" walks down one name per level. Inactive children count.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.Children)
            {
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }
}

/// <summary>Conversions between quaternions and Euler angles in degrees (yaw · pitch · roll order).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x, y, z;
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    /// <summary>The rotation whose forward (z) axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Equality to the bit (a signed zero or a NaN counts as a value of its own).</summary>
internal static class Bits
{
    // Each compares the values' bit patterns (so -0 differs from 0 and a NaN equals only the same NaN), a whole
    // vector at once.
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    public static bool Same(Vector2 a, Vector2 b) => Unsafe.BitCast<Vector2, ulong>(a) == Unsafe.BitCast<Vector2, ulong>(b);
    public static bool Same(Vector3 a, Vector3 b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());
    public static bool Same(Quaternion a, Quaternion b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());
    public static bool Same(Rect a, Rect b) => Unsafe.BitCast<Rect, Vector128<int>>(a) == Unsafe.BitCast<Rect, Vector128<int>>(b);
    public static bool Same(Matrix3x2 a, Matrix3x2 b) =>
        Same(new Vector2(a.M11, a.M12), new Vector2(b.M11, b.M12)) && Same(new Vector2(a.M21, a.M22), new Vector2(b.M21, b.M22)) &&
        Same(new Vector2(a.M31, a.M32), new Vector2(b.M31, b.M32));
}
