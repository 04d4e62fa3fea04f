namespace Quarn.Entities
{
    /// <summary>
    /// An element that spreads each life-cycle step over any number of methods marked <see cref="PartialAttribute"/>
    /// whose names begin with the step's name (for example several methods named "Update…" all run every frame), and
    /// offers named groups of such methods (a method marked <see cref="DelegateAttribute"/> names a group; see
    /// <see cref="Delegate"/>). A failing method is logged and the others of its step still run. Subclasses that
    /// override one of the hooks call the base, or that step's methods do not run.
    /// </summary>
    public abstract class ElementPartial : Element
    {
        /// <summary>Made at construction; a clone makes its own, bound to itself.</summary>
        [NonSerialized] private PartialController? controller;

        protected ElementPartial()
        {
            GetController().CallBaseDelegates(PartialController.CONSTRUCTOR);
        }

        /// <summary>The element's controller, made on the first call.</summary>
        public PartialController GetController() => controller ??= new PartialController(this);

        /// <summary>Calls the group <paramref name="name"/>; a name without a group fails with <see cref="KeyNotFoundException"/>.</summary>
        public void Delegate(string name) => GetController().CallDelegates(name);

        // ---- engine hooks ----

        protected override void Awake() => GetController().CallBaseDelegates(PartialController.AWAKE);

        protected override void Start() => GetController().CallBaseDelegates(PartialController.START);

        protected override void Update() => GetController().CallBaseDelegates(PartialController.UPDATE);

        protected override void LateUpdate() => GetController().CallBaseDelegates(PartialController.LATE_UPDATE);

        protected override void FixedUpdate() => GetController().CallBaseDelegates(PartialController.FIXED_UPDATE);

        /// <summary>Clears the paused flag, then runs the enable list.</summary>
        protected override void OnEnable()
        {
            base.OnEnable();
            GetController().CallBaseDelegates(PartialController.ON_ENABLE);
        }

        /// <summary>Stops the tween sequence where it stands, then runs the disable list.</summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            GetController().CallBaseDelegates(PartialController.ON_DISABLE);
        }

        // ---- framework steps ----

        public override void Subscribe() => GetController().CallBaseDelegates(PartialController.SUBSCRIBE);

        public override void Unsubscribe() => GetController().CallBaseDelegates(PartialController.UNSUBSCRIBE);

        public override void OnCreate() => GetController().CallBaseDelegates(PartialController.ON_CREATE);

        public override void OnDispose() => GetController().CallBaseDelegates(PartialController.ON_DISPOSE);
    }
}
