using System.Reflection;
using Quarn.Settings;
using Quarn.Toolkit;
using Quarn.Toolkit.Extensions;

namespace Quarn
{
    /// <summary>
    /// The framework's event holder. Every member is an event object that <see cref="Initialize"/> creates with the
    /// member's name; the members are writable fields because subscribing with <c>+=</c> assigns the (same) event back.
    /// Keep the members in this order: binding creates them in declaration order.
    /// </summary>
    [StaticState(Order = -2)]
    public static class Events
    {
        public static Event DevelopEnabled = null!;
        public static Event DevelopDisabled = null!;
        public static Event ApplicationQuit = null!;
        public static Event ApplicationLoaded = null!;
        public static Event ApplicationStarted = null!;
        public static Event ApplicationFinished = null!;
        public static Event ApplicationResumed = null!;
        public static Event Update = null!;
        public static Event<bool> ApplicationPaused = null!;
        public static Event<float> ApplicationLoadedStep = null!;
        public static Event ButtonDown = null!;
        public static Event ButtonUp = null!;
        public static Event ButtonClicked = null!;
        public static Event<BaseSettings, Type> RemoteConfigResetRequest = null!;
        public static Event<BaseSettings, Type> RemoteConfigUpdateRequest = null!;
        public static Event GyroscopeEnabled = null!;
        public static Event GyroscopeDisabled = null!;
        public static Event InternetEnabled = null!;
        public static Event InternetDisabled = null!;
        public static Event<Action> LoadingShowed = null!;
        public static Event<Action> LoadingHidden = null!;
        public static Event MusicEnabled = null!;
        public static Event MusicDisabled = null!;
        public static Event MusicPaused = null!;
        public static Event MusicResumed = null!;
        public static Event MusicStopped = null!;
        public static Event<int> PipelineChanged = null!;
        public static Event PresentBecameAvailable = null!;
        public static Event PresentReceived = null!;
        public static Event PrivacyAccepted = null!;
        public static Event PrivacyRejected = null!;
        public static Event<bool> PromotionShowed = null!;
        public static Event PromotionHidden = null!;
        public static Event PromotionFailed = null!;
        public static Event RewardStateWaiting = null!;
        public static Event RewardStateAvailable = null!;
        public static Event RewardStateChanged = null!;
        public static Event ServicesConnected = null!;
        public static Event ServicesDisconnected = null!;
        public static Event ShareSucceed = null!;
        public static Event ShareFailed = null!;
        public static Event SoundEnabled = null!;
        public static Event SoundDisabled = null!;
        public static Event SoundPaused = null!;
        public static Event SoundResumed = null!;
        public static Event VibrationEnabled = null!;
        public static Event VibrationDisabled = null!;
        public static Event NoInternet = null!;
        public static Event FinalReset = null!;
        public static Event PostReset = null!;
        public static Event PreReset = null!;
        public static Event Reset = null!;
        public static Event Clear = null!;
        public static Event LateUpdate = null!;
        public static Event ScenePrepared = null!;
        public static Event<string> RemoteParametersReceived = null!;
        public static Event BannerShowed = null!;
        public static Event BannerHidden = null!;
        public static Event IncentivizedShowed = null!;
        public static Event IncentivizedHidden = null!;
        public static Event IncentivizedSucceed = null!;
        public static Event IncentivizedFailed = null!;
        public static Event InterstitialShowed = null!;
        public static Event InterstitialHidden = null!;
        public static Event<Quarn.Popups.Popup> PopupFinishHidding = null!;

        static Events()
        {
            Log.i("Static constructor of Quarn.Events is called");
        }

        /// <summary>Binds this holder. The boot calls it once, before anything subscribes.</summary>
        public static void Initialize()
        {
            BindEvents(typeof(Events));
        }

        /// <summary>Fresh events without subscribers, as at the boot.</summary>
        internal static void ResetForTests() => Initialize();

        /// <summary>
        /// Gives every public static event member of <paramref name="holder"/> a new event object named after the member,
        /// in declaration order. A second binding replaces every event with a fresh one without subscribers.
        /// </summary>
        public static void BindEvents(Type holder)
        {
            ArgumentNullException.ThrowIfNull(holder);
            foreach (var field in EventFields(holder))
                field.set(null, Activator.CreateInstance(field.valueClass!.type, field.name));
        }

        /// <summary>The public static members of a holder whose class is an event class, in declaration order.</summary>
        public static IEnumerable<MemberRecord> EventFields(Type holder)
        {
            foreach (var field in TypeRegistry.Get(holder).fields)
            {
                if (!field.isStatic || field.access != MemberAccess.Public) continue;
                if (field.valueClass is null || !field.valueClass.type.InheritsFrom(typeof(IEvent))) continue;
                yield return field;
            }
        }

        /// <summary>Raises <see cref="PreReset"/>, <see cref="Reset"/>, <see cref="PostReset"/> and <see cref="FinalReset"/>, in this order.</summary>
        public static void RequestReset()
        {
            PreReset.Call();
            Reset.Call();
            PostReset.Call();
            FinalReset.Call();
        }

        /// <summary>Raises <see cref="Clear"/>.</summary>
        public static void RequestClear()
        {
            Clear.Call();
        }
    }

    /// <summary>A behaviour without members.</summary>
    public abstract class EventsBehaviour : Engine.Behaviour
    {
    }

    /// <summary>A class tag without members.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class ManualEventsDeclaration : Attribute
    {
    }
}
