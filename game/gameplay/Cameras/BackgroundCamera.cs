using Engine;
using Quarn;
using Quarn.Attributes;
using Quarn.Entities;
using SmartReference.Runtime;
using Tavik.Application.Managers;
using Tavik.Application.Visuals;
using EngineCamera = Engine.Camera;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The full-screen background behind the road: a picture chosen by the current song's background and the colour
    /// index, kept sized to the camera's view, with an effect layer over it. The picture's object carries the sky
    /// (<see cref="SkyView"/>), which shows the colours of the colour index; a texture from the background settings, when
    /// the song's background has one, goes into the renderer's property block under "_MainTex".
    /// </summary>
    public class BackgroundCamera : Node
    {
        /// <summary>The name of the picture's texture property.</summary>
        public const string MainTexName = "_MainTex";

        /// <summary>The camera whose view the picture fills.</summary>
        public EngineCamera? camera;
        /// <summary>The picture's scale factor, chosen from the screen's aspect at each fit.</summary>
        public float multiplier = 3.1f;
        public float cacheFieldOfView;
        public int cacheCameraWidth;
        public int cacheCameraHeight;
        /// <summary>The shader property id of "_MainTex".</summary>
        public static readonly int _MainTex = Materials.PropertyId(MainTexName);
        /// <summary>The renderer that shows the picture; its object is the one the fit scales.</summary>
        public MeshShape? renderer;
        /// <summary>The renderer's own property values ("_MainTex"), made at creation.</summary>
        [NonSerialized] public Material? _propertyBlock;
        /// <summary>The effect layer over the background.</summary>
        public Node? effect;
        public int cbgId = -1;
        public int cindex = -1;

        protected override void Awake()
        {
            base.Awake();
            _propertyBlock = new Material("Background");
        }

        /// <summary>The multiplier for a screen of aspect <paramref name="aspect"/> (width / height).</summary>
        public static float MultiplierFor(float aspect) => aspect < 0.56f ? 3.275f : aspect < 0.624f ? 3.35f : 3.55f;

        /// <summary>The picture's uniform scale for a vertical field of view of <paramref name="fieldOfView"/> degrees.</summary>
        public static float ScaleFor(float multiplier, float fieldOfView) => multiplier * MathF.Atan(fieldOfView * 0.5f * MathF.PI / 180f);

        /// <summary>The background shows colour index <paramref name="index"/> of the current song's background.</summary>
        public virtual void OnSwitchColor(int index)
        {
            var backgroundId = SongsManager.currentItem?.backgroundId ?? 0;
            if (backgroundId == cbgId && index == cindex) return;
            cbgId = backgroundId;
            cindex = index;
            var sky = renderer is null ? null : renderer.SceneObject.GetComponentInChildren<SkyView>(includeInactive: true);
            sky?.ShowSection(index);
            var textures = TexturesOf(backgroundId);
            if (textures is null || textures.Count == 0) return;
            var picked = textures[System.Math.Clamp(index, 0, textures.Count - 1)];
            picked.LoadAsync(_onTexture ??= OnTexture);
        }

        [NonSerialized] private Action<Texture?>? _onTexture;

        private void OnTexture(Texture? texture)
        {
            if (texture is null || _propertyBlock is null) return;
            _propertyBlock.SetTexture(MainTexName, texture);
        }

        private static List<SmartReference<Texture>>? TexturesOf(int backgroundId)
        {
            try
            {
                return SettingsManager.backgrounds.GetElementSettings(backgroundId)?.textures;
            }
            catch (Exception exception)
            {
                Log.w($"No background settings: {exception.Message}");
                return null;
            }
        }

        /// <summary>Refits the picture when the camera's field of view or pixel size changed since the last fit.</summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            Fit(force: false);
        }

        /// <summary>Sizes the picture to the camera's view (only when something changed, unless forced).</summary>
        public void Fit(bool force)
        {
            if (camera is null || renderer is null) return;
            var width = Engine.Screen.Width;
            var height = Engine.Screen.Height;
            if (!force && MathF.Abs(camera.FieldOfView - cacheFieldOfView) <= 0.01f && width == cacheCameraWidth && height == cacheCameraHeight) return;
            var aspect = height == 0 ? 1f : width / (float)height;
            multiplier = MultiplierFor(aspect);
            var s = ScaleFor(multiplier, camera.FieldOfView);
            renderer.SceneObject.Transform.LocalScale = new System.Numerics.Vector3(s);
            cacheFieldOfView = camera.FieldOfView;
            cacheCameraWidth = width;
            cacheCameraHeight = height;
        }

        private void ShowEffect(bool show)
        {
            if (effect is not null && EngineObject.IsAlive(effect.sceneObject)) effect.sceneObject.SetActive(show);
        }

        [SubscribeToGlobalState] public virtual void GlobalStateGameEnter() => ShowEffect(true);
        [SubscribeToGlobalState] public virtual void GlobalStateMenuEnter() => ShowEffect(true);
        [SubscribeToGlobalState] public virtual void GlobalStateTutorialEnter() => ShowEffect(true);
        [SubscribeToGlobalState] public virtual void GlobalStatePrepareEnter() => ShowEffect(true);
        [SubscribeToGlobalState] public virtual void GlobalStateReviveEnter() => ShowEffect(true);
        [SubscribeToGlobalState] public virtual void GlobalStateSongEnter() => ShowEffect(false);
        [SubscribeToGlobalState] public virtual void GlobalStateSettingsEnter() => ShowEffect(false);
        [SubscribeToGlobalState] public virtual void GlobalStateFinishEnter() => ShowEffect(false);
    }
}
