namespace Engine;

/// <summary>The order in which a walk of the scenes meets components: the active scene's trees, then the others', each in pre-order.</summary>
internal static class TreeOrder
{
    /// <summary>
    /// Below 0 when a walk meets <paramref name="a"/> before <paramref name="b"/>, above 0 after, 0 for the same one:
    /// an object before its descendants and its later siblings, an object's components in their order, the roots of
    /// <paramref name="first"/> before those of another scene. Both must be in a scene's trees.
    /// </summary>
    public static int Compare(Component a, Component b, Scene first)
    {
        if (ReferenceEquals(a, b)) return 0;
        var oa = a.SceneObject;
        var ob = b.SceneObject;
        if (ReferenceEquals(oa, ob)) return IndexOf(oa.ComponentList, a).CompareTo(IndexOf(oa.ComponentList, b));
        Transform ta = oa.Transform, tb = ob.Transform;
        int da = Depth(ta), db = Depth(tb);
        for (; da > db; da--)
        {
            ta = ta.Parent!;
            if (ReferenceEquals(ta, tb)) return 1;
        }
        for (; db > da; db--)
        {
            tb = tb.Parent!;
            if (ReferenceEquals(tb, ta)) return -1;
        }
        while (!ReferenceEquals(ta.Parent, tb.Parent))
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        if (ta.Parent is { } parent) return IndexOf(parent.Children, ta).CompareTo(IndexOf(parent.Children, tb));
        var sa = ta.SceneObject.Scene;
        var sb = tb.SceneObject.Scene;
        if (!ReferenceEquals(sa, sb)) return ReferenceEquals(sa, first) ? -1 : ReferenceEquals(sb, first) ? 1 : 0;
        return sa is null ? 0 : IndexOf(sa.Roots, ta).CompareTo(IndexOf(sa.Roots, tb));
    }

    /// <summary>Where <paramref name="item"/> is in <paramref name="list"/> (by reference: no equality calls), or -1.</summary>
    private static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
