using System.Numerics;
using Engine;
using Quarn;
using Quarn.Attributes;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using EngineCamera = Engine.Camera;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The scene camera that rides with the runner. Its object is parented to the runner's, so it moves up the road
    /// with it; its child <see cref="component"/> (the part that holds the camera itself) is placed along the road so
    /// that the runner is seen at the fraction <c>follow_offset</c> of the screen height. Below it a
    /// <see cref="ShakeEffect"/> jolts the view on hits; <see cref="background"/> shows the song's background in the
    /// colours of the current colour section.
    /// </summary>
    public class MainCamera : Quarn.Entities.Camera
    {
        /// <summary>The part whose height along the road sets the framing.</summary>
        public Node? component;
        public BackgroundCamera? background;
        /// <summary>The camera of the weapon preview (shown only in the Equipment state).</summary>
        public SceneObject? previewCamera;
        /// <summary>Shown during play.</summary>
        public Node? line;

        /// <summary>The local y the background's effect layer gets at each reset.</summary>
        public const float EffectHeight = -2.6f;

        /// <summary>The framing fraction without a parameter store (the parameter's default).</summary>
        public const float DefaultFollowOffset = 0.43f;

        [NonSerialized] private bool _subscribed;

        /// <summary>The creation step: the virtual-camera table, the subscriptions, the preview camera hidden.</summary>
        protected override void Awake()
        {
            base.Awake();
            Subscribe();
            if (previewCamera is not null && EngineObject.IsAlive(previewCamera)) previewCamera.SetActive(false);
        }

        protected override void Start()
        {
            base.Start();
            CameraReset();
            background?.OnSwitchColor(0);
        }

        /// <summary>
        /// A runner that appears after the first reset (the start-up makes it later than the camera) gets the camera
        /// at once: while a runner exists and the camera does not ride under it, the camera frames again.
        /// </summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            var runner = PlayerManager.player;
            if (runner is null || !EngineObject.IsAlive(runner) || runner.sceneObject.IsDestroyed) return;
            if (transform.Parent != runner.transform) CameraReset();
        }

        protected override void OnDestroy()
        {
            Unsubscribe();
            base.OnDestroy();
        }

        public override void Subscribe()
        {
            base.Subscribe();
            if (Events.Pause is null || Quarn.Events.Reset is null) return;
            Events.Pause -= OnPause;
            Events.Pause += OnPause;
            Events.Resume -= OnResume;
            Events.Resume += OnResume;
            Events.CameraResetRequest -= OnCameraResetRequest;
            Events.CameraResetRequest += OnCameraResetRequest;
            Events.CameraAspectChanged -= OnCameraAspectChanged;
            Events.CameraAspectChanged += OnCameraAspectChanged;
            Events.SwitchColor -= OnSwitchColor;
            Events.SwitchColor += OnSwitchColor;
            Events.SongItemSelected -= OnSongItemSelected;
            Events.SongItemSelected += OnSongItemSelected;
            Quarn.Events.Reset -= OnReset;
            Quarn.Events.Reset += OnReset;
            Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
            Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
            if (BaseGlobalStateMachine.GetInstance() is not null)
            {
                if (_subscribed)
                {
                    SubscribeToGlobalStateAttribute.Unsubscribe(this);
                    if (background is not null) SubscribeToGlobalStateAttribute.Unsubscribe(background);
                }
                SubscribeToGlobalStateAttribute.Subscribe(this);
                if (background is not null) SubscribeToGlobalStateAttribute.Subscribe(background);
                _subscribed = true;
            }
            SubscribeChildrenOfType<ShakeEffect>();
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (Events.Pause is not null)
            {
                Events.Pause -= OnPause;
                Events.Resume -= OnResume;
                Events.CameraResetRequest -= OnCameraResetRequest;
                Events.CameraAspectChanged -= OnCameraAspectChanged;
                Events.SwitchColor -= OnSwitchColor;
                Events.SongItemSelected -= OnSongItemSelected;
            }
            if (Quarn.Events.Reset is not null)
            {
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
            }
            if (_subscribed && BaseGlobalStateMachine.GetInstance() is not null)
            {
                SubscribeToGlobalStateAttribute.Unsubscribe(this);
                if (background is not null) SubscribeToGlobalStateAttribute.Unsubscribe(background);
            }
            _subscribed = false;
            foreach (var shake in sceneObject.GetComponentsInChildren<ShakeEffect>(includeInactive: true)) shake.Unsubscribe();
        }

        private void OnSwitchColor(int index) => background?.OnSwitchColor(index);
        private void OnSongItemSelected(SongItem item) => background?.OnSwitchColor(0);
        private void OnReset() => background?.OnSwitchColor(0);
        private void OnApplicationLoaded() => background?.OnSwitchColor(0);

        private void ShowLine(bool show)
        {
            if (line is not null && EngineObject.IsAlive(line.sceneObject)) line.sceneObject.SetActive(show);
        }

        [SubscribeToGlobalState] public virtual void GlobalStateGameEnter() => ShowLine(true);

        [SubscribeToGlobalState] public virtual void GlobalStateGameExit() => ShowLine(false);

        [SubscribeToGlobalState] public virtual void GlobalStateFinishEnter() => ShowLine(false);

        [SubscribeToGlobalState]
        public virtual void GlobalStateEquipmentEnter()
        {
            if (previewCamera is not null && EngineObject.IsAlive(previewCamera)) previewCamera.SetActive(true);
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateEquipmentExit()
        {
            if (previewCamera is not null && EngineObject.IsAlive(previewCamera)) previewCamera.SetActive(false);
        }

        public virtual void OnCameraResetRequest() => CameraReset();

        public virtual void OnCameraAspectChanged() => CameraReset();

        /// <summary>
        /// Frames the view: the camera leaves its parent (without keeping its world placement) and rests at local y 0
        /// with <see cref="component"/>; then <see cref="component"/> moves along the road so that the road point under
        /// the runner is seen at the fraction <c>follow_offset</c> of the screen height (from the bottom); then, when
        /// the runner exists, the camera takes the runner's y and goes under the runner keeping its world placement.
        /// </summary>
        public virtual void CameraReset()
        {
            var t = transform;
            t.SetParent(null, false);
            StopTweens(false);
            component?.StopTweens(false);
            t.LocalPosition = t.LocalPosition with { Y = 0f };
            if (component is not null)
            {
                var c = component.transform;
                c.LocalPosition = c.LocalPosition with { Y = 0f };
                var camera = GetCamera();
                if (camera is not null && EngineObject.IsAlive(camera))
                    c.LocalPosition = c.LocalPosition with { Y = FramingHeight(camera, t.Position) };
            }
            var runner = PlayerManager.player;
            if (runner is not null && EngineObject.IsAlive(runner) && !runner.sceneObject.IsDestroyed)
            {
                t.LocalPosition = t.LocalPosition with { Y = runner.transform.LocalPosition.Y };
                t.SetParent(runner.transform, true);
            }
            if (background?.effect is { } effect && EngineObject.IsAlive(effect))
                effect.transform.LocalPosition = effect.transform.LocalPosition with { Y = EffectHeight };
        }

        /// <summary>
        /// How far along the road <see cref="component"/> must move so that the road point under <paramref name="anchor"/>
        /// is seen at the follow fraction of the screen height: the ray through the screen point (half the width, the
        /// fraction of the height) meets the road plane at some y; the camera moves back by that much. A perspective
        /// camera sees nothing at depth 0 but its own eye, so the road plane gives the depth. When the ray misses the
        /// road, the point at depth 0 is used.
        /// </summary>
        public static float FramingHeight(EngineCamera camera, Vector3 anchor)
        {
            var fraction = SettingsManager.parameter?.follow_offset ?? DefaultFollowOffset;
            var screen = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * fraction);
            var (origin, direction) = camera.ScreenPointToRay(screen);
            if (MathF.Abs(direction.Z) > 1e-5f)
            {
                var distance = (anchor.Z - origin.Z) / direction.Z;
                if (distance > 0f)
                {
                    var hit = origin + direction * distance;
                    return anchor.Y - hit.Y;
                }
            }
            var p = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
            return p.Y - anchor.Y;
        }

        public virtual void OnPause()
        {
            PauseTweens();
            component?.PauseTweens();
        }

        public virtual void OnResume()
        {
            ResumeTweens();
            component?.ResumeTweens();
        }
    }
}
