using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Matrix products written in place, for the hot paths that cannot afford the copies of the operators.</summary>
public static class MatrixMath
{
    /// <summary>
    /// <paramref name="result"/> = <paramref name="left"/> · <paramref name="right"/>, the same to the bit as
    /// <c>left * right</c>: each row of the result is the right matrix's rows weighted by the left row's elements,
    /// summed first to last with the same multiply-adds. The result may be either operand.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Multiply(in Matrix4x4 left, in Matrix4x4 right, out Matrix4x4 result)
    {
        ref readonly var r = ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in right));
        ref readonly var l = ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in left));
        var r1 = r.X;
        var r2 = r.Y;
        var r3 = r.Z;
        var r4 = r.W;
        var x = Row(l.X, r1, r2, r3, r4);
        var y = Row(l.Y, r1, r2, r3, r4);
        var z = Row(l.Z, r1, r2, r3, r4);
        var w = Row(l.W, r1, r2, r3, r4);
        Unsafe.SkipInit(out result);
        ref var o = ref Unsafe.As<Matrix4x4, Rows>(ref result);
        o.X = x;
        o.Y = y;
        o.Z = z;
        o.W = w;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(Vector4 left, Vector4 r1, Vector4 r2, Vector4 r3, Vector4 r4)
    {
        var row = r1 * left.X;
        row = Vector4.MultiplyAddEstimate(new Vector4(left.Y), r2, row);
        row = Vector4.MultiplyAddEstimate(new Vector4(left.Z), r3, row);
        return Vector4.MultiplyAddEstimate(new Vector4(left.W), r4, row);
    }

    /// <summary>Whether <paramref name="m"/> only moves (its other rows are the identity's), by a finite amount.</summary>
    public static bool IsTranslation(in Matrix4x4 m)
    {
        ref readonly var r = ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in m));
        return r.X == Vector4.UnitX && r.Y == Vector4.UnitY && r.Z == Vector4.UnitZ && r.W.W == 1f &&
            float.IsFinite(r.W.X) && float.IsFinite(r.W.Y) && float.IsFinite(r.W.Z);
    }

    /// <summary>Whether <paramref name="m"/>'s last column is (0, 0, 0, 1), as every placement's is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAffine(in Matrix4x4 m) => m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f;

    /// <summary>
    /// <paramref name="result"/> = <paramref name="left"/> · T, where T only moves by <paramref name="move"/> (its last
    /// element 0): for an affine <paramref name="left"/> and a finite move this equals <c>left * T</c> (each element
    /// with the same bits, zeros up to their sign), without the products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Moved(in Matrix4x4 left, Vector4 move, out Matrix4x4 result)
    {
        ref readonly var l = ref Unsafe.As<Matrix4x4, Rows>(ref Unsafe.AsRef(in left));
        Unsafe.SkipInit(out result);
        ref var o = ref Unsafe.As<Matrix4x4, Rows>(ref result);
        o.X = l.X;
        o.Y = l.Y;
        o.Z = l.Z;
        o.W = l.W + move;
    }

    private struct Rows
    {
        public Vector4 X, Y, Z, W;
    }
}
