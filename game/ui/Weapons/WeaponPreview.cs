using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Attributes;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.UI.WeaponsScreen
{
    /// <summary>
    /// The 3D gun of the weapon screen: the model of the chosen gun type, turning slowly back and forth, wearing the
    /// skin being looked at, popping on an upgrade. Made once at start-up under the camera rig; shown only in the
    /// Equipment state, where its own camera (<see cref="lens"/>) draws it into a texture the screen's image shows.
    /// </summary>
    public class WeaponPreview : Node
    {
        /// <summary>The layer of the preview's objects: only the preview's camera draws it.</summary>
        public const int Layer = 10;

        /// <summary>The part that pops on an upgrade.</summary>
        public Node? imagePreview;
        public WeaponRotate? rotate;
        /// <summary>The skin groups below the preview, gathered when it is subscribed.</summary>
        [NonSerialized] public GunSet[] gunSets = Array.Empty<GunSet>();
        /// <summary>The models of the Unit, Short and Strong gun types.</summary>
        public Transform? pistol, rifle, shotGun;
        /// <summary>The skin last shown.</summary>
        public int lastSkinId;
        /// <summary>The camera that draws the preview into its texture.</summary>
        public Engine.Camera? lens;

        [NonSerialized] private bool _subscribed;

        /// <summary>The texture the preview is drawn into (null without a lens).</summary>
        public Texture? Picture => lens?.TargetTexture;

        public override void Subscribe()
        {
            base.Subscribe();
            if (_subscribed) return;
            _subscribed = true;
            if (gunSets.Length == 0) gunSets = sceneObject.GetComponentsInChildren<GunSet>(includeInactive: true).ToArray();
            // The preview is subscribed before it is first shown: the groups gather their parts now, not only when they wake.
            foreach (var set in gunSets) set.Gather();
            GameEvents.ChangeWeaponTab += OnChangeWeaponTab;
            GameEvents.SetSkinWeaponPreview += OnSetSkinWeaponPreview;
            GameEvents.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
            SubscribeToGlobalStateAttribute.Subscribe(this);
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (!_subscribed) return;
            _subscribed = false;
            GameEvents.ChangeWeaponTab -= OnChangeWeaponTab;
            GameEvents.SetSkinWeaponPreview -= OnSetSkinWeaponPreview;
            GameEvents.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
            SubscribeToGlobalStateAttribute.Unsubscribe(this);
        }

        /// <summary>Shows the model of <paramref name="type"/> only (none for a value that is no gun type).</summary>
        public void OnChangeWeaponTab(WeaponType type)
        {
            pistol?.SceneObject.SetActive(false);
            rifle?.SceneObject.SetActive(false);
            shotGun?.SceneObject.SetActive(false);
            var shown = type switch
            {
                WeaponType.Unit => pistol,
                WeaponType.Short => rifle,
                WeaponType.Strong => shotGun,
                _ => null,
            };
            shown?.SceneObject.SetActive(true);
        }

        /// <summary>
        /// Puts skin <paramref name="skinId"/> on the skin groups of the previewed gun's type and brings the model back to
        /// rest. The same skin twice in a row changes nothing; the id is remembered only once the skin was put on, so a
        /// request without a previewed gun or for an unknown skin is tried again the next time.
        /// </summary>
        public void OnSetSkinWeaponPreview(int skinId)
        {
            if (skinId == lastSkinId) return;
            var gun = WeaponManager.WeaponPreview;
            if (gun is null) return;
            var skin = WeaponManager.FindWeaponSkinById(skinId);
            if (skin is null) return;
            foreach (var set in gunSets)
                if (EngineObject.IsAlive(set)) set.SetMaterial(skin.weaponMaterials, gun.weaponType);
            lastSkinId = skinId;
            rotate?.ResetRotate();
        }

        /// <summary>The pop: up to 1.25 in 0.25 s (out-quintic) and back to 1 in 0.125 s (out-back).</summary>
        public void OnWeaponLevelUpgraded(WeaponItem item)
        {
            if (imagePreview is null) return;
            imagePreview.StopTweens(false);
            imagePreview.Scale(0.25f, 1.25f, Ease.OutQuint).Scale(0.125f, 1f, Ease.OutBack);
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateEquipmentEnter() => sceneObject.SetActive(true);

        [SubscribeToGlobalState]
        public virtual void GlobalStateEquipmentExit() => sceneObject.SetActive(false);
    }

    /// <summary>
    /// Turns the preview about its up axis: an idle swing between <see cref="startingRotate"/> and
    /// <see cref="endingRotate"/> at <see cref="speed"/> degrees a second, a spin with the finger, and back to
    /// <see cref="defaultRotate"/> half a second after the finger lifts.
    /// </summary>
    public class WeaponRotate : Node
    {
        public float speed = 18f;
        public float startingRotate = 15f;
        public float defaultRotate = 45f;
        public float endingRotate = 75f;
        public bool isRotate;
        public bool isReverse;

        protected override void OnEnable()
        {
            base.OnEnable();
            ResetRotate();
        }

        /// <summary>Stops the tweens, puts the y angle at rest (x and z kept) and lets the swing run.</summary>
        public void ResetRotate()
        {
            StopTweens(false);
            var euler = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(euler.X, defaultRotate, euler.Z);
            isRotate = true;
        }

        public void OnPointerDown() => isRotate = false;

        /// <summary>One degree per pixel of horizontal drag, against the finger's direction.</summary>
        public void OnDrag(Vector2 delta)
        {
            var euler = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(euler.X, euler.Y - delta.X, euler.Z);
        }

        /// <summary>Half a second's wait, then back to rest in 0.25 s; then the swing resumes. A second release restarts the wait.</summary>
        public void OnPointerUp()
        {
            isRotate = false;
            StopTweens(false);
            Delay(0.5f).Rotate(0.25f, 0f, defaultRotate, 0f, Ease.Linear).Callback(() => isRotate = true);
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (!isRotate) return;
            var euler = transform.LocalEulerAngles;
            var y = NormalizeAngle(euler.Y);
            if (y < startingRotate || y > endingRotate) isReverse = !isReverse;
            var step = speed * Engine.Time.DeltaTime;
            y += isReverse ? step : -step;
            transform.LocalEulerAngles = new Vector3(euler.X, y, euler.Z);
        }

        /// <summary>An angle in degrees brought into (-180, 180], as the swing bounds are written.</summary>
        public static float NormalizeAngle(float degrees)
        {
            if (!float.IsFinite(degrees)) return 0f;
            var a = degrees % 360f;
            if (a > 180f) a -= 360f;
            else if (a <= -180f) a += 360f;
            return a;
        }
    }
}

namespace Tavik.Application.UI
{
    /// <summary>The touch area over the preview's picture: it hands presses, drags and releases to the preview's rotator.</summary>
    public class ControlRotate : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public WeaponsScreen.WeaponRotate? rotate;

        protected override void Awake()
        {
            base.Awake();
            rotate ??= SceneObject.FindFirstObjectOfType<WeaponsScreen.WeaponRotate>(includeInactive: true);
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (rotate is not null) rotate.isRotate = false;
        }

        public void OnPointerUp(PointerEventData eventData) => rotate?.OnPointerUp();

        public void OnDrag(PointerEventData eventData) => rotate?.OnDrag(eventData.Delta);
    }
}
