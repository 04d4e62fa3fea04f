using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quarn.Util
{
    /// <summary>Assertions that log a failure as an error and throw it only while asked to.</summary>
    [StaticState]
    public static class AssertV3
    {
        public static readonly object syncLock;

        public static bool throwExeptionIfAssertionFails;

        /// <summary>Run for a passing assertion (message and arguments) when a tool installs it.</summary>
        public static Action<string, object?[]>? onAssertSuccess;

        static AssertV3()
        {
            syncLock = new object();
        }

        /// <summary>A failing condition is logged through <see cref="Log.e(string, object[])"/>; the message function runs only when needed.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Assert(bool condition, Func<string> message, params object?[]? args)
        {
            var withTrace = Log.CallerTrace().AddTo(args);
            if (!condition)
            {
                Fail(message(), withTrace);
                return;
            }
            onAssertSuccess?.Invoke(message(), withTrace);
        }

        /// <summary>Logs the message as an error and throws that error while <see cref="throwExeptionIfAssertionFails"/> is set.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Fail(string message, params object?[]? args)
        {
            var error = Log.e(message, args);
            if (throwExeptionIfAssertionFails) throw error;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void AssertUnderXms(Stopwatch s, int maxTimeInMs, params object?[]? args)
        {
            var ms = s.ElapsedMilliseconds;
            var percent = (int)(ms * 100f / maxTimeInMs);
            var under = s.ElapsedMilliseconds <= maxTimeInMs;
            // The name is taken here, where "two frames up" is the code that asked for the check.
            var name = under ? null : GetMethodName(s);
            Assert(under, () => string.Format(CultureInfo.InvariantCulture, "{0} took {1}% ({2}ms) longer then allowed ({3}ms)!",
                name ?? MethodNameOf(s), percent, ms, maxTimeInMs), args);
        }

        public static bool IsUnderXms(Stopwatch s, int maxTimeInMs) => s.ElapsedMilliseconds <= maxTimeInMs;

        /// <summary>The stopwatch's method name, or for a plain stopwatch the method (without parameters) two frames up.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string GetMethodName(Stopwatch s)
        {
            if (s is StopwatchV2 v2) return v2.methodName;
            return new StackFrame(2, true).GetMethodName(false);
        }

        /// <summary>Runs <paramref name="task"/> with failed assertions throwing.</summary>
        public static void ThrowExeptionIfAssertionFails(Action task) => ThrowExeptionIfAssertionFails(true, task);

        /// <summary>
        /// Runs <paramref name="task"/> with <see cref="throwExeptionIfAssertionFails"/> set to <paramref name="shallThrow"/>,
        /// under the lock, and restores the previous value afterwards, also when the task fails.
        /// </summary>
        public static void ThrowExeptionIfAssertionFails(bool shallThrow, Action task)
        {
            ArgumentNullException.ThrowIfNull(task);
            lock (syncLock)
            {
                var saved = throwExeptionIfAssertionFails;
                throwExeptionIfAssertionFails = shallThrow;
                try
                {
                    task();
                }
                finally
                {
                    throwExeptionIfAssertionFails = saved;
                }
            }
        }

        internal static void ResetForTests()
        {
            throwExeptionIfAssertionFails = false;
            onAssertSuccess = null;
        }

        private static string MethodNameOf(Stopwatch s) => s is StopwatchV2 v2 ? v2.methodName : string.Empty;

        /// <summary>Thrown by nothing; kept for tools that expect it.</summary>
        public class ThrowsException : Exception
        {
            public ThrowsException()
            {
            }

            public ThrowsException(string message) : base(message)
            {
            }

            public ThrowsException(string message, Exception innerException) : base(message, innerException)
            {
            }
        }
    }

    public static class StackTraceExtensions
    {
        /// <summary>A new <see cref="Error"/> with the message and the trace.</summary>
        public static Error ToException(this StackTrace self, string message) => new Error(message, self);
    }
}
