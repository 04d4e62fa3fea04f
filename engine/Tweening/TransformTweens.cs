using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform, bound to it (they die when it is destroyed). Start values are read when each tween starts.</summary>
public static class TransformTweens
{
    /// <summary>The local position to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration));

    /// <summary>The local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static ValueTween<Vector3> TweenLocalPositionBy(this Transform transform, Vector3 offset, float duration) =>
        Bind(transform, t => Tweens.By(() => t.LocalPosition, v => t.LocalPosition = v, offset, duration));

    /// <summary>The world position to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.Position, v => t.Position = v, end, duration));

    /// <summary>The world position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static ValueTween<Vector3> TweenPositionBy(this Transform transform, Vector3 offset, float duration) =>
        Bind(transform, t => Tweens.By(() => t.Position, v => t.Position = v, offset, duration));

    /// <summary>The local rotation to the Euler angles <paramref name="eulerDegrees"/>, the shorter way.</summary>
    public static ValueTween<Quaternion> TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.TweenLocalRotation(EulerMath.FromEuler(eulerDegrees), duration);

    /// <summary>The local rotation to <paramref name="end"/>, the shorter way.</summary>
    public static ValueTween<Quaternion> TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration));

    /// <summary>The local scale to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration));

    /// <summary>The local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, float end, float duration) =>
        transform.TweenLocalScale(new Vector3(end), duration);

    /// <summary>The x of the local scale to <paramref name="end"/>; y and z stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleX(this Transform transform, float end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration));

    /// <summary>The y of the local scale to <paramref name="end"/>; x and z stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleY(this Transform transform, float end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration));

    /// <summary>The z of the local scale to <paramref name="end"/>; x and y stay as they are at each update.</summary>
    public static ValueTween<float> TweenLocalScaleZ(this Transform transform, float end, float duration) =>
        Bind(transform, t => Tweens.To(() => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, end, duration));

    private static ValueTween<T> Bind<T>(Transform transform, Func<Transform, ValueTween<T>> make)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return make(transform).SetTarget(transform);
    }
}
