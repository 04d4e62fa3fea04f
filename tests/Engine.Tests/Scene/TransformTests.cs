/*
 * Checks Transform's matrices, parenting and lookups, and the shortcuts in MatrixMath, against
 * plain System.Numerics products. The expected matrix is rebuilt from scale, rotation and position
 * in that order, then multiplied by the parent's, because System.Numerics uses row vectors: the
 * leftmost factor acts first. Where a shortcut must match exactly, the tests compare the raw bits
 * of the elements, since ordinary float equality takes 0 and -0 as the same. The random tests use
 * fixed seeds, so a failing case comes back on the next run.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.SceneGraph;

public sealed class TransformTests
{
    private readonly Runtime _rt = new();

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 350f)]
    [InlineData(45f, 190f, 0f)]
    [InlineData(300f, 0f, 90f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        // Angles must come back in the 0 to 360 range they were given in, to two decimals: 350
        // returns as 350, not as -10.
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    // The local matrix is composed directly; it must equal the three full products to the bit, signs of zeros
    // included (axis-aligned rotations, mirrored and flat scales, -0 positions), and fall back to them when not finite.
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-1f, 2f, 0.5f, 0f, 0.70710677f, 0f, 0.70710677f, -0f, 3f, -2f)]
    [InlineData(0f, -0f, 1f, 0.5f, -0.5f, 0.5f, 0.5f, -0f, -0f, -0f)]
    [InlineData(-3f, -3f, -3f, 0f, 0f, 1f, 0f, 1e-30f, -7.25f, 1e20f)]
    [InlineData(1.3f, 0.2f, 9f, 0.1f, 0.2f, 0.3f, 0.927362f, 5f, 6f, 7f)]
    [InlineData(1e30f, 1e30f, 1f, 0.3f, 0.3f, 0.3f, 0.3f, 1e30f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 1f, 0f, 0f, 0f, 1f, 1f, 2f, 3f)]
    public void The_local_matrix_is_the_three_products_to_the_bit(float sx, float sy, float sz, float qx, float qy, float qz, float qw, float px, float py, float pz)
    {
        var t = new SceneObject().Transform;
        t.LocalScale = new Vector3(sx, sy, sz);
        t.LocalRotation = new Quaternion(qx, qy, qz, qw);
        t.LocalPosition = new Vector3(px, py, pz);
        // Built from the values read back from the transform, so anything a setter did to them is
        // on both sides of the comparison.
        var full = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var local = t.LocalMatrix;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                Assert.Equal(BitConverter.SingleToInt32Bits(full[i, j]), BitConverter.SingleToInt32Bits(local[i, j]));
    }

    [Fact]
    public void The_local_matrix_is_the_three_products_to_the_bit_for_random_transforms()
    {
        var random = new Random(11);
        // Of eight equally likely draws one gives 0, one -0 and one 1 or -1; the other five are
        // spread over -range to range. Zeros of both signs and axis-aligned cases thus turn up
        // often in 20000 rounds.
        float Value(double range) => random.Next(8) switch
        {
            0 => 0f,
            1 => -0f,
            2 => random.Next(2) == 0 ? 1f : -1f,
            _ => (float)((random.NextDouble() * 2 - 1) * range),
        };
        var t = new SceneObject().Transform;
        for (var n = 0; n < 20000; n++)
        {
            t.LocalScale = new Vector3(Value(5), Value(5), Value(5));
            // The small offset on w keeps four zero draws from making an all-zero quaternion; w is
            // then 0.001.
            t.LocalRotation = new Quaternion(Value(1), Value(1), Value(1), Value(1) + 1e-3f);
            t.LocalPosition = new Vector3(Value(1000), Value(1000), Value(1000));
            var full = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            var local = t.LocalMatrix;
            for (var i = 0; i < 4; i++)
                for (var j = 0; j < 4; j++)
                    Assert.Equal(BitConverter.SingleToInt32Bits(full[i, j]), BitConverter.SingleToInt32Bits(local[i, j]));
            // Without a parent the world matrix is the local one.
            Assert.Equal(local, t.LocalToWorldMatrix);
        }
    }

    // The in-place product must be the operator's to the bit: random matrices of every scale, with zeros of both
    // signs, infinities and NaNs mixed in, and either operand as the result.
    [Fact]
    public void The_in_place_product_is_the_operators_to_the_bit()
    {
        var random = new Random(7);
        // Besides zeros, infinities and NaN there is 1e-40, a subnormal, and 3e38, close to the
        // float maximum of about 3.4e38, so that products overflow.
        float[] specials = { 0f, -0f, 1f, -1f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-40f, 3e38f };
        // One element in ten is special. The rest are scaled by a power of ten from -6 to 6, as
        // the upper bound of Next is exclusive; sums of such mixed sizes round differently if the
        // order of additions changes.
        float Element() => random.Next(10) == 0 ? specials[random.Next(specials.Length)]
            : (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-6, 7)));
        Matrix4x4 Next()
        {
            var m = new Matrix4x4();
            for (var i = 0; i < 4; i++)
                for (var j = 0; j < 4; j++) m[i, j] = Element();
            return m;
        }
        static void Same(Matrix4x4 expected, Matrix4x4 actual)
        {
            for (var i = 0; i < 4; i++)
                for (var j = 0; j < 4; j++)
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected[i, j]), BitConverter.SingleToInt32Bits(actual[i, j]));
        }
        for (var n = 0; n < 20000; n++)
        {
            var a = Next();
            var b = Next();
            // Taken from the operator before the in-place calls, and used as the reference for all
            // three.
            var expected = a * b;
            MatrixMath.Multiply(a, b, out var product);
            Same(expected, product);
            // A copy is overwritten so that a and b stay intact for the later calls. With the
            // result in an operand's place, writing an element before its old value was last read
            // would spoil the rest.
            var left = a;
            MatrixMath.Multiply(left, b, out left);
            Same(expected, left);
            var right = b;
            MatrixMath.Multiply(a, right, out right);
            Same(expected, right);
        }
    }

    [Fact]
    public void A_placement_moved_without_the_product_equals_the_product_with_the_move()
    {
        var random = new Random(11);
        // Finite values only, unlike the product test above: infinite moves are refused by
        // IsTranslation, as checked at the end.
        float Element() => (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-6, 7)));
        for (var n = 0; n < 20000; n++)
        {
            var local = Matrix4x4.CreateScale(Element(), Element(), Element()) *
                Matrix4x4.CreateFromYawPitchRoll(Element(), Element(), Element()) *
                Matrix4x4.CreateTranslation(Element(), Element(), Element());
            // Every seventh placement gets a -0, which the full product and the shortcut may turn
            // into zeros of different sign.
            if (n % 7 == 0) local.M12 = -0f;
            var move = Matrix4x4.CreateTranslation(Element(), Element(), Element());
            // The two conditions under which Moved stands in for the product: the move is a pure,
            // finite translation and the placement is affine.
            Assert.True(MatrixMath.IsTranslation(move) && MatrixMath.IsAffine(local));
            MatrixMath.Moved(local, new Vector4(move.Translation, 0f), out var moved);
            var expected = local * move;
            // Non-zero elements must match to the bit, but a zero only by value. The product adds
            // further zero terms, and -0 + 0 is 0, while an element left untouched would stay -0.
            for (var i = 0; i < 4; i++)
                for (var j = 0; j < 4; j++)
                    if (expected[i, j] != 0f) Assert.Equal(BitConverter.SingleToInt32Bits(expected[i, j]), BitConverter.SingleToInt32Bits(moved[i, j]));
                    else Assert.Equal(0f, moved[i, j]);
        }
        // Cases the shortcut must not take: a move that also turns, a move to infinity, and a
        // matrix whose last column is not 0, 0, 0, 1.
        var turned = Matrix4x4.CreateRotationZ(0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var far = Matrix4x4.CreateTranslation(float.PositiveInfinity, 0, 0);
        var projective = Matrix4x4.Identity;
        projective.M34 = 1f;
        Assert.False(MatrixMath.IsTranslation(turned));
        Assert.False(MatrixMath.IsTranslation(far));
        Assert.False(MatrixMath.IsAffine(projective));
    }

    // From the transforms' values alone (their kept local and world matrices are what is under test).
    private static Matrix4x4 Uncached(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // Climbs to the root and multiplies on the way back: leaf * (mid * root). The grouping
        // matters, because float products are not associative and the results are compared
        // exactly.
        return t.Parent is null ? local : local * Uncached(t.Parent);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("euler")]
    [InlineData("scale")]
    [InlineData("translate")]
    [InlineData("world position")]
    [InlineData("reparent")]
    [InlineData("reparent keeping local")]
    [InlineData("unparent")]
    public void The_world_matrix_follows_every_change_above_or_at_a_transform_after_it_was_read(string change)
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        var other = new SceneObject("other").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        root.LocalPosition = new Vector3(1, 2, 3);
        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        leaf.LocalPosition = new Vector3(0, 0, 5);
        // The scale of 2 makes a move under "other" visible in the matrices.
        other.LocalScale = new Vector3(2, 2, 2);
        _ = leaf.LocalToWorldMatrix; // read: cached down the chain
        _ = other.LocalToWorldMatrix;

        // The changes are made at root or mid, never at leaf, so a leaf matrix kept from the read
        // above is right only if the change reaches down the chain. A new InlineData name needs a
        // case here, since an unmatched one changes nothing.
        switch (change)
        {
            case "position": root.LocalPosition = new Vector3(-4, 0, 0); break;
            case "rotation": root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); break;
            case "euler": mid.LocalEulerAngles = new Vector3(30, 0, 0); break;
            case "scale": root.LocalScale = new Vector3(3, 1, 1); break;
            case "translate": mid.Translate(new Vector3(0, 7, 0)); break;
            case "world position": mid.Position = new Vector3(9, 9, 9); break;
            case "reparent": mid.SetParent(other); break;
            case "reparent keeping local": mid.SetParent(other, worldPositionStays: false); break;
            case "unparent": mid.SetParent(null, worldPositionStays: false); break;
        }

        Assert.Equal(Uncached(leaf), leaf.LocalToWorldMatrix);
        // The origin times a row-vector matrix gives its translation, so Position has to agree
        // with the rebuilt matrix too.
        Assert.Equal(Vector3.Transform(Vector3.Zero, Uncached(leaf)), leaf.Position);
        Assert.Equal(Uncached(mid), mid.LocalToWorldMatrix);
    }

    [Fact]
    public void Rotation_follows_the_left_handed_convention()
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        var forward = t.Forward;
        // Compared to four decimals because the sine and cosine of 90 degrees are not exact in
        // float.
        Assert.Equal(1f, forward.X, 4); // yaw of 90 degrees turns forward (+z) to the right (+x)
        Assert.Equal(0f, forward.Z, 4);
    }

    [Fact]
    public void SetParent_keeps_world_values_or_local_values()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(12, 0, 0);
        // The world position stays at 12, so the local one becomes (12 - 10) / 2 = 1, and the
        // local scale 1 / 2 = 0.5.
        a.SetParent(parent, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 0, 0), a.Position);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(0.5f, a.LocalScale.X, 4);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        // The local position stays at 1, so the world one becomes 10 + 2 * 1 = 12.
        b.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), b.LocalPosition);
        Assert.Equal(12f, b.Position.X, 4);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var parent = new SceneObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(parent);
        // Moving "c" to the front shifts the others back by one, which puts "b" at index 2.
        parent.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, parent.GetChildren().Select(t => t.Name));
        Assert.Equal(2, parent.Find("b")!.GetSiblingIndex());
        parent.Find("c")!.SetAsLastSibling();
        Assert.Equal(new[] { "a", "b", "c" }, parent.GetChildren().Select(t => t.Name));
        Assert.Null(parent.Find("missing"));
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop, and a walk up the parents, such as the one in
        // Uncached, would not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Components_are_found_by_class_and_interface_in_pre_order_including_inactive_when_asked()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("c");
        c.Transform.SetParent(root.Transform);
        c.SetActive(false);
        // Added from the last object to the root, so the results below follow the tree and not the
        // order of adding.
        foreach (var o in new[] { c, b, a, root }) o.AddComponent<Marker>().Tag = o.Name;

        Assert.Equal(new[] { "root", "a", "b" }, root.GetComponentsInChildren<IMarker>().Select(m => m.Tag));
        Assert.Equal(new[] { "root", "a", "b", "c" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Tag));
        // The search upwards starts at the object itself: "b" has a marker of its own and is found
        // before its parent's.
        Assert.Equal("b", b.GetComponentInParent<Marker>()!.Tag);
        // A lookup on the object itself works although "c" is inactive; only the searches over
        // trees and the scene leave it out by default.
        Assert.NotNull(c.GetComponent<IMarker>());
        Assert.Equal(new[] { "root", "a", "b" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.Tag));
        Assert.Equal(4, SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void Instance_ids_are_unique_and_never_zero()
    {
        // ToList fixes the ids; without it both checks would run the query again and create new
        // objects.
        var ids = Enumerable.Range(0, 50).Select(_ => new SceneObject().InstanceId).ToList();
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Lets the same components be looked up through an interface as well as through their class.
    /// </summary>
    internal interface IMarker { string Tag { get; } }

    internal sealed class Marker : Behaviour, IMarker
    {
        public string Tag { get; set; } = "";
    }
}
