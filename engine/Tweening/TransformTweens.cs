using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform, bound to it (they die when it is destroyed). Start values are read when each tween starts.
/// With <c>recyclable</c> the tween comes from the runtime's pool and goes back to it once it has ended (in a sequence:
/// once that sequence has ended), so it allocates nothing once warm; keep such a tween only through a
/// <see cref="TweenHandle"/> or the sequence it is in.
/// </summary>
public static class TransformTweens
{
    // Static accessors with the transform as their state: a tween allocates no closure.
    private static readonly Func<object, Vector3> GetLocalPosition = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, object?, Vector3> SetLocalPosition = static (o, _, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, Vector3> GetPosition = static o => ((Transform)o).Position;
    private static readonly Action<object, object?, Vector3> SetPosition = static (o, _, v) => ((Transform)o).Position = v;
    private static readonly Func<object, Quaternion> GetLocalRotation = static o => ((Transform)o).LocalRotation;
    private static readonly Action<object, object?, Quaternion> SetLocalRotation = static (o, _, v) => ((Transform)o).LocalRotation = v;
    private static readonly Func<object, Vector3> GetLocalScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, object?, Vector3> SetLocalScale = static (o, _, v) => ((Transform)o).LocalScale = v;
    private static readonly Func<object, float> GetScaleX = static o => ((Transform)o).LocalScale.X;
    private static readonly Action<object, object?, float> SetScaleX = static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { X = v }; };
    private static readonly Func<object, float> GetScaleY = static o => ((Transform)o).LocalScale.Y;
    private static readonly Action<object, object?, float> SetScaleY = static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { Y = v }; };
    private static readonly Func<object, float> GetScaleZ = static o => ((Transform)o).LocalScale.Z;
    private static readonly Action<object, object?, float> SetScaleZ = static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { Z = v }; };

    /// <summary>The local position to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration, bool recyclable = false) =>
        Bind(transform, GetLocalPosition, SetLocalPosition, end, duration, relative: false, recyclable);

    /// <summary>The local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static ValueTween<Vector3> TweenLocalPositionBy(this Transform transform, Vector3 offset, float duration, bool recyclable = false) =>
        Bind(transform, GetLocalPosition, SetLocalPosition, offset, duration, relative: true, recyclable);

    /// <summary>The world position to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration, bool recyclable = false) =>
        Bind(transform, GetPosition, SetPosition, end, duration, relative: false, recyclable);

    /// <summary>The world position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static ValueTween<Vector3> TweenPositionBy(this Transform transform, Vector3 offset, float duration, bool recyclable = false) =>
        Bind(transform, GetPosition, SetPosition, offset, duration, relative: true, recyclable);

    /// <summary>The local rotation to the Euler angles <paramref name="eulerDegrees"/>, the shorter way.</summary>
    public static ValueTween<Quaternion> TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration, bool recyclable = false) =>
        transform.TweenLocalRotation(EulerMath.FromEuler(eulerDegrees), duration, recyclable);

    /// <summary>The local rotation to <paramref name="end"/>, the shorter way.</summary>
    public static ValueTween<Quaternion> TweenLocalRotation(this Transform transform, Quaternion end, float duration, bool recyclable = false) =>
        Bind(transform, GetLocalRotation, SetLocalRotation, end, duration, relative: false, recyclable);

    /// <summary>The local scale to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 end, float duration, bool recyclable = false) =>
        Bind(transform, GetLocalScale, SetLocalScale, end, duration, relative: false, recyclable);

    /// <summary>The local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, float end, float duration, bool recyclable = false) =>
        transform.TweenLocalScale(new Vector3(end), duration, recyclable);

    /// <summary>The x of the local scale to <paramref name="end"/>; y and z stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleX(this Transform transform, float end, float duration, bool recyclable = false) =>
        Bind(transform, GetScaleX, SetScaleX, end, duration, relative: false, recyclable);

    /// <summary>The y of the local scale to <paramref name="end"/>; x and z stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleY(this Transform transform, float end, float duration, bool recyclable = false) =>
        Bind(transform, GetScaleY, SetScaleY, end, duration, relative: false, recyclable);

    /// <summary>The z of the local scale to <paramref name="end"/>; x and y stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleZ(this Transform transform, float end, float duration, bool recyclable = false) =>
        Bind(transform, GetScaleZ, SetScaleZ, end, duration, relative: false, recyclable);

    private static ValueTween<T> Bind<T>(Transform transform, Func<object, T> getter, Action<object, object?, T> setter, T end, float duration, bool relative,
        bool recyclable)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return ValueTween<T>.Bound(transform, getter, setter, end, duration, relative, recyclable).SetTarget(transform);
    }
}
