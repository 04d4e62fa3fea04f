namespace Engine;

/// <summary>
/// Counts the changes that can change which components a frame gathers or their order: a gathered component switched
/// on or off, an object moved in a tree (parent, sibling place, a new root, a scene's roots), the active scene
/// replaced. A <see cref="RenderFrame"/> keeps the gathered components of its last walk of the scene and walks the tree
/// again only when this count has moved.
/// </summary>
internal static class RenderOrder
{
    private static int _version;

    /// <summary>The count of changes so far (any runtime; a change in one makes every frame walk again, which is safe).</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void Touch() => Interlocked.Increment(ref _version);

    /// <summary>The behaviours a frame gathers.</summary>
    public static bool Gathers(Behaviour b) =>
        b is MeshShape or ShapeBatch or LineShape or ParticleSystem or DirectionalLight or OverlayRect or OverlayText;
}
