using System.Numerics;
using Engine;
using Tavik.Application.Entities;
using Tavik.Application.Visuals;
using EngineCamera = Engine.Camera;
using Light = Tavik.Application.Entities.Light;

namespace Tavik.Application.Prefabs
{
    /// <summary>
    /// The scene's camera rig, light, road and sky. <see cref="BuildCameraRig"/> builds them around the scene's
    /// rendering camera:
    /// <code>
    /// MainCamera (MainCamera)                       follows the runner (parented to it at each reset)
    ///   Component (Node)                            moved along the road to frame the runner
    ///     Shake (ShakeEffect)                       the hit jolt
    ///       [the rendering camera]                  behind and above, looking up the road
    ///         Background (BackgroundCamera)         the sky picture, held in front of the camera
    ///           Picture (MeshShape, SkyView)        fitted to the view
    ///           Effect (Node)                       drifting sparks over the sky
    ///       GunCamera (GunCamera)
    ///   Line (Node)                                 the glowing hit line under the guns, shown during play
    ///   PreviewCamera                               the weapon preview's camera, shown in Equipment
    /// Light (Light, DirectionalLight)
    /// Road (RoadView)
    /// </code>
    /// </summary>
    public static class SceneTemplates
    {
        /// <summary>The camera's place in the rig: behind the framing point and above the road, looking up the road.</summary>
        public const float CameraBack = 0f;
        public const float CameraHeight = 7.5f;
        public const float CameraPitch = 24f;
        public const float FieldOfView = 62f;
        public const float FogStart = 30f;
        public const float FogEnd = 78f;
        /// <summary>How far in front of the camera the sky picture hangs.</summary>
        public const float BackgroundDistance = 150f;

        /// <summary>
        /// Builds the rig around the scene's camera when the scene has a camera node but no rig yet (a scene whose
        /// builder did not make one); otherwise nothing. Called at start-up with the package's templates.
        /// </summary>
        public static void Register()
        {
            if (SceneObject.FindFirstObjectOfType<MainCamera>(includeInactive: true) is not null) return;
            var node = SceneObject.FindFirstObjectOfType<Quarn.Entities.Camera>(includeInactive: true);
            if (node?._camera is not { } camera || camera.IsDestroyed) return;
            BuildCameraRig(camera);
        }

        /// <summary>
        /// Builds the camera rig, the light and the road around <paramref name="camera"/> (the rendering camera, which
        /// moves into the rig). The rig's root starts inactive unless <paramref name="active"/>: the camera manager
        /// switches it on when the scene is prepared.
        /// </summary>
        public static MainCamera BuildCameraRig(EngineCamera camera, bool active = false)
        {
            ArgumentNullException.ThrowIfNull(camera);
            var root = new SceneObject("MainCamera");
            root.SetActive(false);
            var rig = root.AddComponent<MainCamera>();
            rig._camera = camera;

            var component = Kit.Node(root.Transform, "Component").AddComponent<Quarn.Entities.Node>();
            rig.component = component;
            var shake = Kit.Node(component.transform, "Shake").AddComponent<ShakeEffect>();

            var view = camera.SceneObject.Transform;
            view.SetParent(shake.transform, false);
            view.LocalPosition = new Vector3(0f, -CameraBack, -CameraHeight);
            var pitch = CameraPitch * MathF.PI / 180f;
            var forward = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
            view.LocalRotation = EulerMath.LookRotation(forward, -Vector3.UnitZ);
            camera.FieldOfView = FieldOfView;
            camera.NearClip = 0.3f;
            camera.FarClip = 400f;
            camera.FogStart = FogStart;
            camera.FogEnd = FogEnd;
            // The weapon preview has its own camera; the scene's never draws it.
            camera.CullingMask &= ~(1 << Tavik.Application.UI.WeaponsScreen.WeaponPreview.Layer);
            var section = Palette.Section(0);
            camera.ClearColor = section.SkyBottom;
            camera.FogColor = section.Fog;

            rig.background = BuildBackground(view, camera);

            Kit.Node(shake.transform, "GunCamera").AddComponent<GunCamera>();

            var line = Kit.Node(root.Transform, "Line");
            rig.line = line.AddComponent<Quarn.Entities.Node>();
            var pulse = Kit.Node(line.Transform, "Pulse");
            pulse.AddComponent<HitPulse>();
            var lineGlow = Kit.Glass(pulse.Transform, "Glow", ShapeKind.Cube, new Vector3(0f, 0f, -0.02f), new Vector3(11f, 0.5f, 0.02f), Palette.White, 0.12f);
            var lineCore = Kit.Part(pulse.Transform, "Core", ShapeKind.Cube, new Vector3(0f, 0f, -0.03f), new Vector3(11f, 0.06f, 0.03f), Palette.White, emissive: 1f);
            line.SetActive(false);

            var preview = Kit.Node(root.Transform, "PreviewCamera");
            rig.previewCamera = preview;

            var sun = new SceneObject("Light");
            sun.Transform.LocalRotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(-0.35f, 0.55f, 1f)), Vector3.UnitY);
            var light = sun.AddComponent<DirectionalLight>();
            light.Color = new Color(1f, 0.95f, 1f);
            light.Intensity = 1f;
            light.Ambient = 0.42f;
            sun.AddComponent<Light>();

            var road = RoadView.Build();
            road.tintCamera = camera;
            road.accents.Add(lineGlow);
            road.accents.Add(lineCore);
            road.ShowSection(0, instant: true);

            if (active) root.SetActive(true);
            return rig;
        }

        /// <summary>The sky picture and its effect layer, held in front of <paramref name="view"/> (the camera's object).</summary>
        private static BackgroundCamera BuildBackground(Transform view, EngineCamera camera)
        {
            var node = Kit.Node(view, "Background", new Vector3(0f, 0f, BackgroundDistance));
            var background = node.AddComponent<BackgroundCamera>();
            background.camera = camera;

            // The picture's size at scale 1: the fit scales it by multiplier × atan(half the field of view) (about 1.6).
            var picture = Kit.Node(node.Transform, "Picture");
            var unit = BackgroundDistance / 95f;
            var holder = Kit.Node(picture.Transform, "Frame");
            holder.Transform.LocalScale = new Vector3(unit);
            // The horizon of the road, as the camera sees it: the pitch above the view's centre.
            var horizon = BackgroundDistance * MathF.Tan(CameraPitch * MathF.PI / 180f) / (unit * BackgroundCamera.ScaleFor(3.35f, FieldOfView));
            var top = BackgroundDistance * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) / (unit * BackgroundCamera.ScaleFor(3.35f, FieldOfView));
            SkyView.Build(holder.Transform, horizon, top);
            var renderer = picture.AddComponent<MeshShape>();
            renderer.Kind = ShapeKind.Plane;
            renderer.Color = Color.Clear;
            background.renderer = renderer;
            background.Fit(force: true);

            var effect = Kit.Node(node.Transform, "Effect", new Vector3(0f, MainCamera.EffectHeight, -60f));
            background.effect = effect.AddComponent<Quarn.Entities.Node>();
            var sparks = Effects.System(effect.Transform, "Drift", ParticleLook.Dot, Palette.White with { A = 0.5f }, count: 0,
                life: (3f, 5f), speed: (2f, 5f), size: (0.4f, 0.9f), endSize: 0.3f, drag: 0f);
            sparks.Loop = true;
            sparks.EmissionRate = 6f;
            sparks.MaxParticles = 40;
            sparks.Shape = ParticleShape.Sphere;
            sparks.ShapeRadius = 40f;
            sparks.Direction = Vector3.UnitY;
            sparks.SpreadAngle = 25f;
            sparks.PlayOnAwake = true;
            return background;
        }
    }
}
