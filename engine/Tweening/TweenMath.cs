using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// How a value tween interpolates and offsets values of <typeparamref name="T"/>. Built in for float, Vector2,
/// Vector3, Quaternion (spherical, the shorter way) and Color; other types pass their own instance.
/// </summary>
public abstract class TweenMath<T>
{
    /// <summary>The built-in math for <typeparamref name="T"/>, or null when there is none.</summary>
    public static TweenMath<T>? Default { get; } = (TweenMath<T>?)BuiltInTweenMath.For(typeof(T));

    /// <summary>The value at <paramref name="t"/> from <paramref name="from"/> to <paramref name="to"/>; t may leave [0, 1] (back and elastic eases).</summary>
    public abstract T Lerp(T from, T to, float t);

    /// <summary><paramref name="value"/> moved by <paramref name="delta"/> (the end of a relative tween).</summary>
    public abstract T Add(T value, T delta);
}

internal static class BuiltInTweenMath
{
    internal static object? For(Type type)
    {
        if (type == typeof(float)) return new FloatMath();
        if (type == typeof(Vector2)) return new Vector2Math();
        if (type == typeof(Vector3)) return new Vector3Math();
        if (type == typeof(Quaternion)) return new QuaternionMath();
        if (type == typeof(Color)) return new ColorMath();
        return null;
    }

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Lerp(float from, float to, float t) => from + (to - from) * t;
        public override float Add(float value, float delta) => value + delta;
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
        public override Vector2 Add(Vector2 value, Vector2 delta) => value + delta;
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
        public override Vector3 Add(Vector3 value, Vector3 delta) => value + delta;
    }

    private sealed class QuaternionMath : TweenMath<Quaternion>
    {
        public override Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));

        /// <summary>The rotation <paramref name="delta"/> applied in the frame of <paramref name="value"/>.</summary>
        public override Quaternion Add(Quaternion value, Quaternion delta) => Quaternion.Normalize(value * delta);
    }

    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Lerp(Color from, Color to, float t) => new(
            from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t,
            from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);

        public override Color Add(Color value, Color delta) => new(value.R + delta.R, value.G + delta.G, value.B + delta.B, value.A + delta.A);
    }
}
