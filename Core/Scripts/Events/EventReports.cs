using System.Globalization;

namespace Quarn
{
    /// <summary>The log lines that the event classes write.</summary>
    internal static class EventReports
    {
        /// <summary>A subscriber failed during a call: logged with the subscriber's failure inside, and the call goes on.</summary>
        public static void CallFailed(string name, Delegate? subscriber, Exception failure)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Call error :  {0} subscriber {1}", name, subscriber);
            Log.e(new Exception(message, failure));
        }

        public static void Duplicate(string name, string target)
        {
            Log.e(new Exception("Event duplicate subscription detected: " + name + " target " + target));
        }

        /// <summary>
        /// The target part of a payload event's duplicate message: the target object's class and the function's name.
        /// A free function has no target object; its declaring class stands in for it.
        /// </summary>
        public static string TargetText(Delegate? subscriber)
        {
            if (subscriber is null) return "null method null";
            var targetClass = subscriber.Target?.GetType() ?? subscriber.Method.DeclaringType;
            return (targetClass?.FullName ?? "null") + " method " + subscriber.Method.Name;
        }

        public static void WrongHandle(string name, Type eventClass, object handle)
        {
            Log.e(new InvalidCastException(
                "Unsubscribe on event " + name + ": the handle " + handle.GetType().FullName +
                " is not a subscriber of " + eventClass.FullName));
        }
    }
}
