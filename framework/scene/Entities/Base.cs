using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Packages.Pools;

namespace Quarn.Entities
{
    /// <summary>
    /// The root of every scene object the framework and the game own: one vocabulary for the transform (local
    /// position, Euler rotation in degrees and scale), for the UI rectangle (anchored position and size delta), for
    /// hierarchy visibility and for disposing the poolable objects below. The engine's hooks reach subclasses as the
    /// behaviour's overridable hooks (<c>Awake</c> at instantiation, <c>Start</c>, <c>OnEnable</c>, <c>OnDisable</c>,
    /// <c>Update</c>, <c>LateUpdate</c>, <c>FixedUpdate</c>).
    /// <para>
    /// Getters described as "through" another getter call that virtual getter, so an override changes them; the
    /// others read the transform directly. UI operations on an object without a <see cref="RectTransform"/> do
    /// nothing or return 0 or the zero vector.
    /// </para>
    /// </summary>
    public class Base : Behaviour, IHierarchable
    {
        // Caches; a clone fills its own.
        [NonSerialized] private SceneObject? _sceneObject;
        [NonSerialized] private Transform? _transform;

        /// <summary>The scene object that carries this component (looked up once).</summary>
        public SceneObject sceneObject => _sceneObject ??= SceneObject;

        /// <summary>The scene object's transform (looked up once).</summary>
        public Transform transform => _transform ??= sceneObject.Transform;

        private RectTransform? Rect => sceneObject.GetComponent<RectTransform>();

        /// <summary>The scene object; not overridable.</summary>
        public SceneObject GetSceneObject() => sceneObject;

        /// <summary>Makes the object visible in the hierarchy of the editing tools; there are none here, so nothing changes.</summary>
        public virtual void ShowInHierarchy()
        {
        }

        /// <summary>A hook the pools call; does nothing.</summary>
        public virtual void HideInHierarchy()
        {
        }

        /// <summary>
        /// Disposes every poolable component on this object and its active descendants, in hierarchy order (the object
        /// itself first). Inactive ones are left alone.
        /// </summary>
        public virtual void Clear()
        {
            foreach (var poolable in sceneObject.GetComponentsInChildren<IPoolable>(includeInactive: false))
                poolable.Dispose();
        }

        // ---- position ----

        public virtual Vector3 GetPosition() => transform.LocalPosition;
        public virtual float GetPositionX() => GetPosition().X;
        public virtual float GetPositionY() => GetPosition().Y;
        public virtual float GetPositionZ() => GetPosition().Z;

        public virtual void SetPosition(Vector3 position) => transform.LocalPosition = position;
        public virtual void SetPosition(double x, double y, double z) => SetPosition(new Vector3((float)x, (float)y, (float)z));
        public virtual void SetPosition(double x, double y) => SetPosition(new Vector2((float)x, (float)y));

        /// <summary>Keeps z.</summary>
        public virtual void SetPosition(Vector2 position) => SetPosition(new Vector3(position.X, position.Y, GetPositionZ()));

        /// <summary>The z handed on is ignored by the vector form.</summary>
        public virtual void SetUIPosition(Vector2 position) => SetUIPosition(new Vector3(position.X, position.Y, GetPositionZ()));

        public virtual void SetPositionX(double x) => SetPosition(new Vector2((float)x, GetPositionY()));
        public virtual void SetPositionY(double y) => SetPosition(new Vector2(GetPositionX(), (float)y));
        public virtual void SetPositionZ(double z) => SetPosition(new Vector3(GetPositionX(), GetPositionY(), (float)z));

        public virtual void LerpPosition(Vector3 target, float lerpFactor) => SetPosition(Step(GetPosition(), target, lerpFactor));
        public virtual void LerpPositionX(float target, float lerpFactor) => SetPositionX(Step(GetPositionX(), target, lerpFactor));
        public virtual void LerpPositionY(float target, float lerpFactor) => SetPositionY(Step(GetPositionY(), target, lerpFactor));
        public virtual void LerpPositionZ(float target, float lerpFactor) => SetPositionZ(Step(GetPositionZ(), target, lerpFactor));

        // ---- rotation (local Euler angles in degrees) ----

        public virtual Vector3 GetRotation() => transform.LocalEulerAngles;
        public virtual float GetRotationX() => transform.LocalEulerAngles.X;
        public virtual float GetRotationY() => transform.LocalEulerAngles.Y;
        public virtual float GetRotationZ() => transform.LocalEulerAngles.Z;

        public virtual void SetRotation(Vector3 rotation) => transform.LocalEulerAngles = rotation;
        public virtual void SetRotation(Quaternion rotation) => transform.LocalRotation = rotation;
        public virtual void SetRotation(double x, double y, double z) => transform.LocalEulerAngles = new Vector3((float)x, (float)y, (float)z);
        public virtual void SetRotation(double rotation) => transform.LocalEulerAngles = new Vector3(0f, 0f, (float)rotation);

        public virtual void SetRotationX(double rotation)
        {
            var e = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3((float)rotation, e.Y, e.Z);
        }

        public virtual void SetRotationY(double rotation)
        {
            var e = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(e.X, (float)rotation, e.Z);
        }

        public virtual void SetRotationZ(double rotation)
        {
            var e = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(e.X, e.Y, (float)rotation);
        }

        /// <summary>Spherical step from the current rotation toward the one whose Euler angles are <paramref name="target"/>.</summary>
        public virtual void LerpRotation(Vector3 target, float lerpFactor) =>
            SetRotation(Quaternion.Slerp(transform.LocalRotation, EulerMath.FromEuler(target), Clamp01(lerpFactor)));

        public virtual void LerpRotationX(float target, float lerpFactor) => SetRotationX(AngleStep(GetRotationX(), target, lerpFactor));
        public virtual void LerpRotationY(float target, float lerpFactor) => SetRotationY(AngleStep(GetRotationY(), target, lerpFactor));
        public virtual void LerpRotationZ(float target, float lerpFactor) => SetRotationZ(AngleStep(GetRotationZ(), target, lerpFactor));

        // ---- scale ----

        public virtual Vector3 GetScale() => transform.LocalScale;
        public virtual float GetScaleX() => transform.LocalScale.X;
        public virtual float GetScaleY() => transform.LocalScale.Y;
        public virtual float GetScaleZ() => transform.LocalScale.Z;

        public virtual void SetScale(double scale) => SetScale(new Vector3((float)scale));
        public virtual void SetScale(double x, double y, double z) => SetScale(new Vector3((float)x, (float)y, (float)z));
        public virtual void SetScale(Vector3 scale) => transform.LocalScale = scale;
        public virtual void SetScaleX(double scale) => SetScale(new Vector3((float)scale, GetScaleY(), GetScaleZ()));
        public virtual void SetScaleY(double scale) => SetScale(new Vector3(GetScaleX(), (float)scale, GetScaleZ()));
        public virtual void SetScaleZ(double scale) => SetScale(new Vector3(GetScaleX(), GetScaleY(), (float)scale));

        public virtual void LerpScale(Vector3 target, float lerpFactor) => SetScale(Step(GetScale(), target, lerpFactor));
        public virtual void LerpScaleX(float target, float lerpFactor) => SetScaleX(Step(GetScaleX(), target, lerpFactor));
        public virtual void LerpScaleY(float target, float lerpFactor) => SetScaleY(Step(GetScaleY(), target, lerpFactor));
        public virtual void LerpScaleZ(float target, float lerpFactor) => SetScaleZ(Step(GetScaleZ(), target, lerpFactor));

        // ---- UI rectangle ----

        public virtual float GetUIHeight() => Rect?.SizeDelta.Y ?? 0f;

        public virtual void SetUIHeight(float height)
        {
            var rect = Rect;
            if (rect is null) return;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }

        public virtual float GetUIWidth() => Rect?.SizeDelta.X ?? 0f;

        public virtual void SetUIWidth(float width)
        {
            var rect = Rect;
            if (rect is null) return;
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        }

        /// <summary>(anchored x, anchored y, 0).</summary>
        public virtual Vector3 GetUIPosition()
        {
            var rect = Rect;
            if (rect is null) return Vector3.Zero;
            var p = rect.AnchoredPosition;
            return new Vector3(p.X, p.Y, 0f);
        }

        public virtual float GetUIPositionX() => GetUIPosition().X;
        public virtual float GetUIPositionY() => GetUIPosition().Y;

        /// <summary>Sets the anchored position to (x, y); z is dropped.</summary>
        public virtual void SetUIPosition(Vector3 position)
        {
            var rect = Rect;
            if (rect is null) return;
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        }

        public virtual void SetUIPosition(double x, double y) => SetUIPosition(new Vector2((float)x, (float)y));
        public virtual void SetUIPositionX(double x) => SetUIPosition(new Vector2((float)x, GetUIPositionY()));
        public virtual void SetUIPositionY(double y) => SetUIPosition(new Vector2(GetUIPositionX(), (float)y));

        public virtual void LerpUIPosition(Vector3 target, float lerpFactor) => SetUIPosition(Step(GetUIPosition(), target, lerpFactor));
        public virtual void LerpUIPositionX(float target, float lerpFactor) => SetUIPositionX(Step(GetUIPositionX(), target, lerpFactor));
        public virtual void LerpUIPositionY(float target, float lerpFactor) => SetUIPositionY(Step(GetUIPositionY(), target, lerpFactor));

        // ---- world scale ----

        public Vector3 GetLossyScale() => transform.LossyScale;
        public float GetLossyScaleX() => transform.LossyScale.X;
        public float GetLossyScaleY() => transform.LossyScale.Y;
        public float GetLossyScaleZ() => transform.LossyScale.Z;

        // ---- steps ----

        private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

        private static float Step(float current, float target, float lerpFactor) => current + Clamp01(lerpFactor) * (target - current);

        private static Vector3 Step(Vector3 current, Vector3 target, float lerpFactor) => current + Clamp01(lerpFactor) * (target - current);

        /// <summary>The step along the shorter way; a difference of exactly 180 degrees turns the positive way.</summary>
        private static float AngleStep(float current, float target, float lerpFactor)
        {
            var t = Clamp01(lerpFactor);
            var delta = target - current;
            var d = delta - MathF.Floor(delta / 360f) * 360f;
            d = d < 0f ? 0f : d > 360f ? 360f : d;
            if (d > 180f) d -= 360f;
            return current + t * d;
        }
    }
}
