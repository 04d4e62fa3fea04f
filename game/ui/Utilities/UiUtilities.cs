/*
 * Holds small UI and scene scripts that do not call one another; their work hangs mainly on
 * lifecycle calls. CameraAspect recomputes its camera on enabling, on a changed setting or on a
 * changed aspect, then announces it through a game event. ButtonEffect and ExtendedButton undo on
 * enabling what an interrupted animation may have left behind. RenderAsync pairs a load on
 * enabling with a release on disabling. BannerRect takes its height from a static field shared by
 * its instances and resizes only when ResetHeight is called.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Managers;
using EngineCamera = Engine.Camera;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.UI
{
    /// <summary>Keeps a camera's horizontal view the same on every screen shape.</summary>
    public class CameraAspect : Behaviour
    {
        public EngineCamera? m_camera;
        [NonSerialized] public float lastAspect;
        [NonSerialized] public float _1OverAspect;
        /// <summary>
        /// Horizontal angle in degrees, from which AdjustCamera derives the camera's own value.
        /// Writing the field directly does not refresh the camera; the property does.
        /// </summary>
        public float m_fieldOfView = 60f;
        public float m_orthographicSize = 5f;

        public float FieldOfView
        {
            get => m_fieldOfView;
            set
            {
                if (Approximately(m_fieldOfView, value)) return;
                m_fieldOfView = value;
                RefreshCamera();
            }
        }

        public float OrthographicSize
        {
            get => m_orthographicSize;
            set
            {
                if (Approximately(m_orthographicSize, value)) return;
                m_orthographicSize = value;
                RefreshCamera();
            }
        }

        protected override void OnEnable() => RefreshCamera();

        protected override void Update()
        {
            var camera = m_camera ??= GetComponent<EngineCamera>();
            if (camera is null) return;
            if (!Approximately(camera.Aspect, lastAspect)) AdjustCamera(camera.Aspect);
        }

        /// <summary>
        /// Recomputes even at an unchanged aspect, which the setters need, since Update reacts only
        /// to a new aspect.
        /// </summary>
        public void RefreshCamera()
        {
            var camera = m_camera ??= GetComponent<EngineCamera>();
            if (camera is null) return;
            AdjustCamera(camera.Aspect);
        }

        public void AdjustCamera(float aspect)
        {
            lastAspect = aspect;
            _1OverAspect = 1f / aspect;
            if (m_camera is not null)
            {
                // Scales the tangent of the half angle, not the angle itself: 60 degrees at aspect
                // 0.5 gives tan 30° = 0.577, doubled to 1.155, whose arctangent is 49.1°, so the
                // camera gets about 98.2°. The orthographic size simply divides: 5 becomes 10.
                m_camera.FieldOfView = 2f * MathF.Atan(_1OverAspect * MathF.Tan(m_fieldOfView * MathF.PI / 360f)) * 180f / MathF.PI;
                m_camera.OrthographicSize = m_orthographicSize / aspect;
            }
            // Comes after the camera's values are written, so listeners read the new ones.
            GameEvents.CameraAspectChanged?.Call();
        }

        /// <summary>
        /// Infinite until the first AdjustCamera, as lastAspect starts at 0.
        /// </summary>
        public float GetOverAppect() => 1f / lastAspect;

        /// <summary>
        /// The tolerance is a millionth of the larger magnitude, so 60 and 60.00005 count as equal.
        /// The tiny floor matters for two zeros: without it the strict comparison 0 &lt; 0 would
        /// call them different.
        /// </summary>
        internal static bool Approximately(float a, float b) =>
            MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    }

    /// <summary>Turns its object at a constant speed, after all frame updates.</summary>
    public class AutoRotate : Behaviour
    {
        /// <summary>Degrees per second about each axis.</summary>
        public Vector3 speed;

        protected override void LateUpdate()
        {
            var t = Transform;
            t.LocalEulerAngles += speed * Engine.Time.DeltaTime;
        }
    }

    /// <summary>A strip as tall as the advertisement banner.</summary>
    [Quarn.StaticState]
    public class BannerRect : Base
    {
        /// <summary>The banner's height in canvas units; no banner is shown in this game, so 0 unless set.</summary>
        public static float BannerHeight;

        internal static void ResetForTests() => BannerHeight = 0f;

        public void ResetHeight()
        {
            var rect = GetComponent<RectTransform>();
            if (rect is null) return;
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, BannerHeight);
        }
    }

    /// <summary>A pulsing highlight on a button: up, a sparkle, back with a wobble, a pause, forever.</summary>
    public class ButtonEffect : Node
    {
        public Node? buttonTarget;
        [NonSerialized] private UiBurst? _effect;

        /// <summary>
        /// Copies the target's size and position once, so the highlight does not follow later
        /// changes. The copied position fits only if both rectangles are anchored alike within the
        /// same parent frame.
        /// </summary>
        public override void OnCreate()
        {
            base.OnCreate();
            _effect = GetComponent<UiBurst>();
            var mine = GetComponent<RectTransform>();
            var target = buttonTarget?.GetComponent<RectTransform>();
            if (mine is null || target is null) return;
            mine.SizeDelta = target.SizeDelta;
            mine.AnchoredPosition = target.AnchoredPosition;
        }

        protected override void Awake()
        {
            base.Awake();
            Create();
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            var target = buttonTarget;
            if (target is null) return;
            // Disabling can stop a pulse halfway and leaves the scale as it was, so each start
            // goes back to 1 and clears the target's tweens before queuing new ones.
            target.transform.LocalScale = Vector3.One;
            target.StopTweens(false);
            target.Scale(0.25f, 1.1f, Ease.InQuad)
                .Callback(() => _effect?.Play())
                .Scale(0.5f, 1f, Ease.OutElastic)
                .Delay(1f)
                .Loops(-1);
        }

        /// <summary>
        /// The endless loop was started on the target, not on this node, so it has to be stopped
        /// there.
        /// </summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            buttonTarget?.StopTweens(false);
        }
    }

    /// <summary>A button that remembers its place, reports presses as game events and shakes when a purchase is refused.</summary>
    public class ExtendedButton : Quarn.Entities.Button
    {
        /// <summary>Not read.</summary>
        public string shakeTweenName = "shake";
        [NonSerialized] public bool isOverButton;
        public Vector3 defaultPosition;

        public override void OnCreate()
        {
            base.OnCreate();
            ResetDefaultPosition();
        }

        /// <summary>
        /// Records the resting place that OnEnable and Shake return to. Code that moves the button
        /// for good must call this afterwards, or the next enabling puts it back.
        /// </summary>
        public void ResetDefaultPosition()
        {
            var rect = GetComponent<RectTransform>();
            defaultPosition = rect is null ? Vector3.Zero : new Vector3(rect.AnchoredPosition, 0f);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            var rect = GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(defaultPosition.X, defaultPosition.Y);
            transform.LocalScale = Vector3.One;
        }

        public override void OnPointerDown()
        {
            base.OnPointerDown();
            isOverButton = true;
            ButtonDown();
        }

        public override void OnPointerUp()
        {
            base.OnPointerUp();
            // Leaving the button has already reported the release and cleared the flag, so letting
            // go outside does not report it twice.
            if (isOverButton) ButtonUp();
        }

        public override void OnPointerExit()
        {
            base.OnPointerExit();
            isOverButton = false;
            ButtonUp();
        }

        public virtual void ButtonDown() => GameEvents.DefaultButtonPointerDown?.Call();

        public virtual void ButtonUp() => GameEvents.DefaultButtonPointerUp?.Call();

        /// <summary>Refuses with a shake along x: −15, +30, −20, +5, 0.1 s each.</summary>
        public void Shake()
        {
            GameEvents.DeniedPurchase?.Call();
            // Stopping and returning to the resting place first keeps a shake begun during another
            // from drifting.
            StopTweens(false);
            var rect = GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(defaultPosition.X, defaultPosition.Y);
            // The steps are offsets that add up to zero: the button passes -15, 15 and -5 and ends
            // at 0, its resting place.
            MoveBy(0.1f, -15f, 0f, 0f, Ease.InCubic);
            Sequence(new Tween[] { ShakeStep(30f), ShakeStep(-20f), ShakeStep(5f) });
        }

        private Tween ShakeStep(float dx)
        {
            var t = transform;
            return Tweens.By(() => t.LocalPosition, v => t.LocalPosition = v, new Vector3(dx, 0f, 0f), 0.1f).SetTarget(t).SetEase(Ease.InCubic);
        }
    }

    /// <summary>A renderer's texture loaded from the asset package when enabled, released when disabled.</summary>
    public class RenderAsync : Behaviour
    {
        public string key = string.Empty;
        public MeshShape? renderer;

        /// <summary>The loaded texture, the renderer's "_MainTex" (the shapes draw without textures so far).</summary>
        [NonSerialized] public Texture? mainTexture;

        [NonSerialized] private AssetHandle? _handle;

        protected override void OnEnable()
        {
            // Before the asset package is initialized nothing is loaded, and this class does not
            // retry until the next enabling.
            if (AssetsManager.Initialized) Load().Forget();
        }

        protected override void OnDisable()
        {
            _handle?.Release();
            _handle = null;
        }

        public async Task Load()
        {
            try
            {
                var handle = AssetsManager.Package.LoadAsync<Texture>(key);
                // Stored before the wait so that OnDisable can release a load that has not
                // finished.
                _handle = handle;
                var texture = await handle.Task;
                // Disabling or a newer load changes _handle during the wait; the late texture is
                // then dropped.
                if (handle == _handle) mainTexture = texture;
            }
            catch (Exception)
            {
                // A failed load ends quietly.
            }
        }
    }

    /// <summary>A background that covers the whole canvas.</summary>
    public class BackgroundInvertedMask : Node
    {
        protected override void OnEnable()
        {
            base.OnEnable();
            ResetBackground();
        }

        /// <summary>
        /// Fits the canvas only when called, so a canvas resized later needs another call. A canvas
        /// without a rectangle gives size 0 and collapses the background.
        /// </summary>
        public void ResetBackground()
        {
            var canvas = Quarn.Managers.CanvasManager.canvas;
            var rect = GetComponent<RectTransform>();
            if (canvas is null || rect is null) return;
            transform.Position = canvas.transform.Position;
            var size = canvas.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        }
    }

    /// <summary>Holds the song buttons of one page.</summary>
    public class SongElementsPage : Entity
    {
        public Node[] storeElements = Array.Empty<Node>();
    }

    /// <summary>A panel of items; notes the screen scale at creation (nothing reads it).</summary>
    public class ItemsPanel : Node
    {
        public Node? stayTunedFiller;
        public Node? panelTileText;
        public bool autoXFit;
        public Node? grid;
        public Node? viewPort;
        [NonSerialized] public float screenScaleFactor;
        [NonSerialized] public float screenWidth;

        public override void OnCreate()
        {
            base.OnCreate();
            var screen = Runtime.Current.Screen;
            // Factor that brings the screen height to 1920: a 1080 by 2400 screen gives 0.8 and a
            // width of 864. A height of 0 falls back to 1 instead of dividing by zero.
            screenScaleFactor = screen.Height > 0 ? 1920f / screen.Height : 1f;
            screenWidth = screenScaleFactor * screen.Width;
        }
    }
}
