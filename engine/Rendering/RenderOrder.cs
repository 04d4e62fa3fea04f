namespace Engine;

/// <summary>
/// What a <see cref="RenderFrame"/> needs to know to keep the components it gathers between walks of the scene trees:
/// a count of the changes that can move components in the order of a walk (an object moved in a tree: parent, sibling
/// place, a new root, a scene's roots; the active scene replaced), and the gathered components switched on lately.
/// A move of one subtree is remembered too, so a frame can place that subtree's components again.
/// A component switched off needs no note: a frame checks each kept component's state anyway and drops it. One switched
/// on that the frame's kept list does not hold is put into it at its place in the trees (a pooled object coming back
/// takes its old place again); only a tree change makes the frame walk the trees again.
/// </summary>
internal static class RenderOrder
{
    private static int _version;

    /// <summary>The gathered components switched on lately, the last <see cref="Recent"/> of them, oldest first.</summary>
    private static readonly Behaviour?[] _switchedOn = new Behaviour?[Recent];

    public const int Recent = 256;

    /// <summary>The count of tree changes so far (any runtime; a change in one makes every frame walk again, which is safe).</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>How many gathered components were switched on so far.</summary>
    public static long SwitchedOn { get; private set; }

    public static void Touch() => Interlocked.Increment(ref _version);

    /// <summary>The transforms moved in a tree lately (each with its subtree), the last <see cref="Recent"/> of them.</summary>
    private static readonly Transform?[] _moved = new Transform?[Recent];

    /// <summary>How many moves of a transform in a tree were noted so far (each is also a change: see <see cref="Version"/>).</summary>
    public static long Moves { get; private set; }

    /// <summary>
    /// <paramref name="transform"/> moved in a tree, with its subtree (a new parent, sibling place or scene): a change a
    /// frame can mend by placing the subtree's components again, instead of walking the trees.
    /// </summary>
    public static void Moved(Transform transform)
    {
        _moved[Moves % Recent] = transform;
        Moves++;
        Touch();
    }

    /// <summary>The transform of the <paramref name="index"/>-th move (from 0); null when no longer remembered or not yet made.</summary>
    public static Transform? MovedAt(long index) =>
        index >= 0 && index < Moves && Moves - index <= Recent ? _moved[index % Recent] : null;

    /// <summary>A gathered component was switched on.</summary>
    public static void Enabled(Behaviour b)
    {
        _switchedOn[SwitchedOn % Recent] = b;
        SwitchedOn++;
    }

    /// <summary>
    /// The gathered component switched on as the <paramref name="index"/>-th (counting from 0); null when that is no
    /// longer remembered (more than <see cref="Recent"/> were switched on since) or not yet.
    /// </summary>
    public static Behaviour? SwitchedOnAt(long index) =>
        index >= 0 && index < SwitchedOn && SwitchedOn - index <= Recent ? _switchedOn[index % Recent] : null;

    /// <summary>The behaviours a frame gathers.</summary>
    public static bool Gathers(Behaviour b) =>
        b is MeshShape or ShapeBatch or LineShape or ParticleSystem or DirectionalLight or OverlayRect or OverlayText;
}
