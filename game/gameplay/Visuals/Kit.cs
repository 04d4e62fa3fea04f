using System.Numerics;
using Engine;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// Helpers that build visible models from primitives under a scene object (a template's tree or a live one).
    /// <para>
    /// The road's frame: x across the road (lanes at -4.2 … 4.2), y along it (the runner moves towards +y), and the
    /// height above the road is -z (the camera looks down from negative z). A model built "upright" (+y up, +z
    /// forward, as one usually thinks of a model) goes under <see cref="Upright(Transform, string)"/>, which turns
    /// that frame onto the road's.
    /// </para>
    /// </summary>
    public static class Kit
    {
        /// <summary>Turns a model's +y (up) to the road's up (-z) and its +z (forward) to the road's forward (+y).</summary>
        public static readonly Quaternion UprightRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

        /// <summary>A road-frame point: <paramref name="x"/> across, <paramref name="along"/> up the road, <paramref name="height"/> above it.</summary>
        public static Vector3 OnRoad(float x, float along, float height) => new(x, along, -height);

        /// <summary>An empty child node at <paramref name="localPosition"/>.</summary>
        public static SceneObject Node(Transform parent, string name, Vector3 localPosition = default)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = localPosition;
            return obj;
        }

        /// <summary>An empty child whose local frame is upright (+y up, +z forward along the road).</summary>
        public static SceneObject Upright(Transform parent, string name, Vector3 localPosition = default)
        {
            var obj = Node(parent, name, localPosition);
            obj.Transform.LocalRotation = UprightRotation;
            return obj;
        }

        /// <summary>
        /// A primitive child: <paramref name="kind"/> at <paramref name="position"/>, sized <paramref name="size"/>,
        /// turned by <paramref name="euler"/> degrees, in <paramref name="color"/>. <paramref name="emissive"/> makes
        /// it glow by itself (0 to 1); <paramref name="glow"/> adds a soft halo around it.
        /// </summary>
        public static MeshShape Part(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color,
            float emissive = 0f, float glow = 0f, Vector3 euler = default)
        {
            var obj = Node(parent, name, position);
            obj.Transform.LocalScale = size;
            if (euler != Vector3.Zero) obj.Transform.LocalEulerAngles = euler;
            var shape = obj.AddComponent<MeshShape>();
            shape.Kind = kind;
            shape.Color = color;
            shape.Emissive = emissive;
            shape.Glow = glow;
            return shape;
        }

        /// <summary>A primitive child of uniform size.</summary>
        public static MeshShape Part(Transform parent, string name, ShapeKind kind, Vector3 position, float size, Color color,
            float emissive = 0f, float glow = 0f, Vector3 euler = default) =>
            Part(parent, name, kind, position, new Vector3(size), color, emissive, glow, euler);

        /// <summary>A primitive on <paramref name="obj"/> itself (no new node).</summary>
        public static MeshShape Shape(SceneObject obj, ShapeKind kind, Color color, float emissive = 0f, float glow = 0f)
        {
            var shape = obj.AddComponent<MeshShape>();
            shape.Kind = kind;
            shape.Color = color;
            shape.Emissive = emissive;
            shape.Glow = glow;
            return shape;
        }

        /// <summary>A transparent, glowing primitive (a beam, a halo plate, a sight area).</summary>
        public static MeshShape Glass(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, float alpha)
        {
            var shape = Part(parent, name, kind, position, size, color with { A = alpha }, emissive: 1f);
            shape.RenderQueue = 3000;
            return shape;
        }

        /// <summary>Every mesh shape under <paramref name="root"/> (inactive ones too) takes <paramref name="color"/>, keeping each one's alpha.</summary>
        public static void Tint(SceneObject root, Color color)
        {
            foreach (var shape in root.GetComponentsInChildren<MeshShape>(includeInactive: true))
                shape.Color = color with { A = shape.Color.A };
        }
    }
}
