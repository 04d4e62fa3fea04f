using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws opaque shapes from meshes kept on the GPU: each unit mesh (per kind and level of detail, and per thickness
/// step for the rounded box and the thick torus; one for the tori thinner than 0.5) is uploaded once, and a frame's shapes of one mesh go in
/// one instanced draw, each instance with its placement, colour, glow share, fog flag and (for a torus) tube radius; a
/// shader places, lights and fogs the corners as the immediate path does on the processor. Closed meshes are drawn with their back faces culled (mirrored placements in a group of their own, with
/// the front faces culled instead, since the mirror turns the winding); planes and discs are seen from both sides.
/// Call on the window's thread, with a window open; <see cref="Dispose"/> before it closes.
/// </summary>
internal sealed unsafe class GpuShapes : IDisposable
{
    private const int InstanceLocation = 8;
    private const int GlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        layout(location = 11) in vec4 instanceNormal0;
        layout(location = 12) in vec4 instanceNormal1;
        layout(location = 13) in vec4 instanceNormal2;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            // A torus's corners lie on its middle circle, moved out along their normals by its tube radius (0 for other meshes).
            float tube = instanceNormal2.w;
            vec4 p = vec4(vertexPosition * (1.0 - 2.0 * tube) + vertexNormal * tube, 1.0);
            vec4 world = vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
            vec3 c = instanceColor.rgb;
            vec3 col = c;
            float emissive = instanceNormal0.w;
            if (emissive < 1.0)
            {
                vec3 n = vec3(dot(instanceNormal0.xyz, vertexNormal), dot(instanceNormal1.xyz, vertexNormal), dot(instanceNormal2.xyz, vertexNormal));
                float len = length(n);
                float d = len < 1e-8 ? 1.0 : max(0.0, dot(n / len, lightDirection));
                vec3 lit = c * (ambient + (1.0 - ambient) * d * lightColor);
                vec3 glow = min(vec3(1.0), c * (1.0 + 0.25 * d));
                col = lit + (glow - lit) * emissive;
            }
            if (instanceNormal1.w > 0.5 && fogRange.y > 0.0 && fogRange.y > fogRange.x)
            {
                float f = clamp((distance(world.xyz, eye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            fragColor = vec4(col, instanceColor.a);
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// One instance as the shader reads it: the placement's first three columns (raylib space; a placement is affine, so
    /// its last column is known), the rows of its normal matrix (the inverse of its 3 × 3 part, worked out once here
    /// rather than for every corner) with the glow share, the fog switch and a torus's tube radius in their fourth
    /// places, and the colour.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2;
        public Vector4 Normal0, Normal1, Normal2;
        public Vector4 Color;
    }

    private const int InstanceVectors = 7;

    private sealed class Group
    {
        public Instance[] Items = new Instance[16];
        public int Count;
        public Mesh Mesh;
        public bool Closed;
        public bool Mirrored;
        /// <summary>The group's instance buffer on the GPU (0: none yet), kept from frame to frame, and its room in instances.</summary>
        public uint Buffer;
        public int BufferRoom;
    }

    private readonly Shader _shader;
    private readonly int _viewProjection, _lightDirection, _lightColor, _ambient, _eye, _fogColor, _fogRange;
    private readonly Dictionary<int, Mesh> _meshes = new();
    private readonly Dictionary<int, Group> _groups = new();
    private readonly List<Group> _used = new();
    private bool _disposed;

    public GpuShapes()
    {
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        Available = RL.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Available) return;
        _viewProjection = RL.GetShaderLocation(_shader, "viewProjection");
        _lightDirection = RL.GetShaderLocation(_shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(_shader, "lightColor");
        _ambient = RL.GetShaderLocation(_shader, "ambient");
        _eye = RL.GetShaderLocation(_shader, "eye");
        _fogColor = RL.GetShaderLocation(_shader, "fogColor");
        _fogRange = RL.GetShaderLocation(_shader, "fogRange");
    }

    /// <summary>Whether the shader compiled (else the renderer draws every shape on the immediate path).</summary>
    public bool Available { get; }

    /// <summary>The bytes of the uploaded meshes: positions and normals (3 floats each) and 16-bit indices.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            foreach (var mesh in _meshes.Values) total += (long)mesh.VertexCount * 24 + (long)mesh.TriangleCount * 6;
            return total;
        }
    }

    /// <summary>
    /// Queues <paramref name="shape"/> (placed by <paramref name="model"/> in raylib space) for this frame's instanced
    /// draws, from its mesh at level of detail <paramref name="detail"/> (see <see cref="ShapeMeshes.DetailFor"/>).
    /// </summary>
    public void Add(in ShapeDraw shape, in Matrix4x4 model, int detail = 0)
    {
        var key = KeyOf(shape, model, detail);
        var meshKey = key >> 1;
        var closed = ShapeMeshes.IsClosed(shape.Kind);
        var mirrored = (key & 1) != 0;
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new Group { Mesh = MeshOf(meshKey, shape.Kind, shape.Thickness, detail), Closed = closed, Mirrored = mirrored };
            _groups[key] = group;
        }
        if (group.Count == 0) _used.Add(group);
        if (group.Count == group.Items.Length) Array.Resize(ref group.Items, group.Items.Length * 2);
        var c = shape.Color;
        ref var item = ref group.Items[group.Count++];
        item.Row0 = new Vector4(model.M11, model.M21, model.M31, model.M41);
        item.Row1 = new Vector4(model.M12, model.M22, model.M32, model.M42);
        item.Row2 = new Vector4(model.M13, model.M23, model.M33, model.M43);
        // Normals go through the inverse of the placement's 3 x 3 part (row vectors: n' = M^-1 n as columns); a
        // placement that cannot be inverted gives no normal, and the shader lights such a corner fully.
        if (!Matrix4x4.Invert(model with { M41 = 0f, M42 = 0f, M43 = 0f, M14 = 0f, M24 = 0f, M34 = 0f, M44 = 1f }, out var inverse))
            inverse = default;
        item.Normal0 = new Vector4(inverse.M11, inverse.M12, inverse.M13, Math.Clamp(shape.Emissive, 0f, 1f));
        item.Normal1 = new Vector4(inverse.M21, inverse.M22, inverse.M23, shape.IgnoreFog ? 0f : 1f);
        item.Normal2 = new Vector4(inverse.M31, inverse.M32, inverse.M33, OnTorusMiddle(shape) ? ShapeMeshes.TorusTube(shape.Thickness) : 0f);
        item.Color = new Vector4(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// The instanced draw a shape goes in: its mesh (with its level of detail), and for a closed mesh whether its
    /// placement mirrors. Tori thinner than 0.5 share one mesh (<see cref="ShapeMeshes.TorusMiddle"/>, under the key of
    /// the thinnest): the shader moves its corners out by each instance's tube radius.
    /// </summary>
    public static int KeyOf(in ShapeDraw shape, in Matrix4x4 model, int detail = 0) =>
        ShapeMeshes.DrawKey(shape.Kind, OnTorusMiddle(shape) ? 0f : shape.Thickness, model, detail);

    private static bool OnTorusMiddle(in ShapeDraw shape) => shape.Kind == ShapeKind.Torus && ShapeMeshes.SharesTorusMiddle(shape.Thickness);

    /// <summary>
    /// Draws the queued shapes (one draw per mesh and winding, in the order the draws were first queued) with the view
    /// and projection given here, and empties the queue. With <paramref name="cullBackFaces"/> closed meshes show only
    /// their outsides; without it every face is drawn (transparent shapes show their far side through the near one).
    /// Leaves back faces culled, the usual way round.
    /// </summary>
    public void Flush(in Matrix4x4 viewProjection, Vector3 light, EColor lightColor, float ambient, Vector3 eye, EColor fog, float fogStart, float fogEnd,
        bool cullBackFaces = true)
    {
        if (_used.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
        SetVec3(_lightDirection, light);
        SetVec3(_lightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        var a = ambient;
        Rlgl.SetUniform(_ambient, &a, (int)ShaderUniformDataType.Float, 1);
        SetVec3(_eye, eye);
        SetVec3(_fogColor, new Vector3(fog.R, fog.G, fog.B));
        var range = new Vector2(fogStart, fogEnd);
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);

        foreach (var group in _used)
        {
            if (group.Closed && cullBackFaces)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(group.Mirrored ? CullFront : CullBack);
            }
            else
            {
                Rlgl.DisableBackfaceCulling();
            }
            Draw(group);
            group.Count = 0;
        }
        _used.Clear();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    private void Draw(Group group)
    {
        var stride = sizeof(Instance);
        fixed (Instance* items = group.Items)
        {
            // The group's buffer is kept and written over; it is made again (as large as the group's list) only when
            // the frame's instances outgrow it.
            if (group.Buffer == 0 || group.BufferRoom < group.Count)
            {
                if (group.Buffer != 0) Rlgl.UnloadVertexBuffer(group.Buffer);
                group.Buffer = Rlgl.LoadVertexBuffer(items, group.Items.Length * stride, true);
                group.BufferRoom = group.Items.Length;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(group.Buffer, items, group.Count * stride, 0);
            }
            Rlgl.EnableVertexArray(group.Mesh.VaoId);
            Rlgl.EnableVertexBuffer(group.Buffer);
            for (var i = 0; i < InstanceVectors; i++)
            {
                var location = (uint)(InstanceLocation + i);
                Rlgl.EnableVertexAttribute(location);
                Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, i * 16);
                Rlgl.SetVertexAttributeDivisor(location, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, group.Mesh.TriangleCount * 3, null, group.Count);
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
        }
    }

    private void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private Mesh MeshOf(int key, ShapeKind kind, float thickness, int detail)
    {
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        // Corners with the same position and normal are shared (an indexed mesh): fewer corners to light.
        var source = kind == ShapeKind.Torus && ShapeMeshes.SharesTorusMiddle(thickness) ? ShapeMeshes.TorusMiddle(detail) : ShapeMeshes.Get(kind, thickness, detail);
        var corners = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[source.Positions.Length];
        for (var i = 0; i < source.Positions.Length; i++)
        {
            var corner = (source.Positions[i], source.Normals[i]);
            if (!corners.TryGetValue(corner, out var index))
            {
                index = (ushort)positions.Count;
                corners[corner] = index;
                positions.Add(corner.Item1);
                normals.Add(corner.Item2);
            }
            indices[i] = index;
        }
        mesh = new Mesh(positions.Count, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        CollectionsMarshal.AsSpan(positions).CopyTo(mesh.VerticesAs<Vector3>());
        CollectionsMarshal.AsSpan(normals).CopyTo(mesh.NormalsAs<Vector3>());
        indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref mesh, false);
        _meshes[key] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var mesh in _meshes.Values) RL.UnloadMesh(mesh);
        _meshes.Clear();
        foreach (var group in _groups.Values)
            if (group.Buffer != 0) Rlgl.UnloadVertexBuffer(group.Buffer);
        _groups.Clear();
        if (Available) RL.UnloadShader(_shader);
    }
}
