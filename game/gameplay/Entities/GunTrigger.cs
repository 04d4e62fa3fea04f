using Engine;
using Engine.Physics;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Quarn.Application.Entities
{
    /// <summary>
    /// The hit area of a gun: a trigger box that travels with the sight and hands every contact to its gun. Its local x
    /// scale is the hit size; its renderer shows the area only to developers who asked for it.
    /// </summary>
    public class GunTrigger : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        /// <summary>The gun the contacts go to.</summary>
        public Gun? gun;

        /// <summary>Draws the hit area.</summary>
        public MeshShape? meshRenderer;

        [NonSerialized] private bool _subscribed;

        protected override void Awake()
        {
            base.Awake();
            Subscribe();
            ApplySettings();
        }

        protected override void OnDestroy()
        {
            Unsubscribe();
            base.OnDestroy();
        }

        /// <summary>Listens to resets and settings changes (idempotent).</summary>
        public void Subscribe()
        {
            if (Quarn.Events.Reset is null || GameEvents.SettingsChanged is null) return;
            Unsubscribe();
            Quarn.Events.Reset += ApplySettings;
            GameEvents.SettingsChanged += OnSettingsChanged;
            _subscribed = true;
        }

        public void Unsubscribe()
        {
            if (!_subscribed) return;
            _subscribed = false;
            if (Quarn.Events.Reset is not null) Quarn.Events.Reset -= ApplySettings;
            if (GameEvents.SettingsChanged is not null) GameEvents.SettingsChanged -= OnSettingsChanged;
        }

        private void OnSettingsChanged(Parameter parameter) => ApplySettings();

        /// <summary>
        /// Shows the area only in developer mode with <c>ShowHitArea</c> set; the local x scale becomes the tutorial or
        /// the default hit size, y and z as they are.
        /// </summary>
        public void ApplySettings()
        {
            if (!EngineObject.IsAlive(SceneObject)) return;
            var parameter = SettingsManager.parameter;
            if (meshRenderer is not null) meshRenderer.Enabled = Develop.IsEnable() && parameter.ShowHitArea;
            var size = LevelsManager.isTutorial ? parameter.hit_size_tutorial : parameter.hit_size_default;
            var scale = Transform.LocalScale;
            Transform.LocalScale = new System.Numerics.Vector3(size, scale.Y, scale.Z);
        }

        /// <summary>Every contact of the box goes to the gun, which decides.</summary>
        public void OnTriggerEnter(BoxCollider other) => gun?.OnTriggerEnter(other);

        /// <summary>Lasting contacts too: the gun hands a touch over once, also one that began before the run was live.</summary>
        public void OnTriggerStay(BoxCollider other) => gun?.OnTriggerStay(other);

        public void OnTriggerExit(BoxCollider other) => gun?.OnTriggerExit(other);
    }
}
