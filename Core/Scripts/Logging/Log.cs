using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Quarn.Toolkit.Extension;
using Quarn.Util;
using Quarn.Util.logging;

namespace Quarn
{
    /// <summary>
    /// Levelled logging. Debug, info and warning lines are written only in developer mode (<see cref="Develop"/>);
    /// errors always. Every line names its caller: a captured stack frame or trace travels with the arguments and is
    /// never printed as an argument.
    /// </summary>
    public static class Log
    {
        /// <summary>The one writer of the process.</summary>
        public static readonly ILog instance;

        static Log()
        {
            instance = new LogToEngineConsole();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void d(string message, params object?[]? args)
        {
            if (!Develop.IsEnable()) return;
            instance.LogDebug(message, ArgsPlusStackFrameIfNeeded(args, 0));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void i(string message, params object?[]? args)
        {
            if (!Develop.IsEnable()) return;
            instance.LogInfo(message, ArgsPlusStackFrameIfNeeded(args, 0));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void w(string warning, params object?[]? args)
        {
            if (!Develop.IsEnable()) return;
            instance.LogWarning(warning, ArgsPlusStackTraceIfNeeded(args, 0));
        }

        /// <summary>Writes the error whatever the developer switch says and returns an exception the caller may throw.</summary>
        /// <summary>A debug line written as an interpolated string: formatted only when the developer log is on.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void d(ref DevelopLogHandler message)
        {
            if (!message.Enabled) return;
            instance.LogDebug(message.ToStringAndClear(), ArgsPlusStackFrameIfNeeded(null, 0));
        }

        /// <summary>An info line written as an interpolated string: formatted only when the developer log is on.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void i(ref DevelopLogHandler message)
        {
            if (!message.Enabled) return;
            instance.LogInfo(message.ToStringAndClear(), ArgsPlusStackFrameIfNeeded(null, 0));
        }

        /// <summary>A warning written as an interpolated string: formatted only when the developer log is on.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void w(ref DevelopLogHandler message)
        {
            if (!message.Enabled) return;
            instance.LogWarning(message.ToStringAndClear(), ArgsPlusStackTraceIfNeeded(null, 0));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Exception e(string error, params object?[]? args)
        {
            return instance.LogError(error, ArgsPlusStackTraceIfNeeded(args, 0));
        }

        /// <summary>Writes the exception whatever the developer switch says and returns it.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Exception e(Exception exception, params object?[]? args)
        {
            return instance.LogExeption(exception, ArgsPlusStackTraceIfNeeded(args, 0));
        }

        // ---- method timing ----

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static StopwatchV2? MethodEntered(string methodName, params object?[]? args)
        {
            return instance.LogMethodEntered(methodName, args);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static StopwatchV2? MethodEntered(Type type, string methodName, params object?[]? args)
        {
            return instance.LogMethodEntered(type, methodName, args);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static StopwatchV2? MethodEnteredWith(object? arg1 = null, object? arg2 = null, object? arg3 = null, object? arg4 = null,
            [CallerMemberName] string methodName = "")
        {
            return MethodEntered(methodName, arg1, arg2, arg3, arg4);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void MethodDone(Stopwatch? timing, int maxAllowedTimeInMs = -1,
            [CallerMemberName] string sourceMemberName = "", [CallerFilePath] string sourceFilePath = "",
            [CallerLineNumber] int sourceLineNumber = 0)
        {
            instance.LogMethodDone(timing, null, maxAllowedTimeInMs, sourceMemberName, sourceFilePath, sourceLineNumber);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void MethodDoneWith(Stopwatch? timing, object? arg1 = null, object? arg2 = null, object? arg3 = null,
            int maxAllowedTimeInMs = -1, [CallerMemberName] string sourceMemberName = "",
            [CallerFilePath] string sourceFilePath = "", [CallerLineNumber] int sourceLineNumber = 0)
        {
            instance.LogMethodDone(timing, new[] { arg1, arg2, arg3 }, maxAllowedTimeInMs, sourceMemberName, sourceFilePath, sourceLineNumber);
        }

        // ---- argument lists ----

        /// <summary>True when the arguments hold a captured stack frame or stack trace.</summary>
        public static bool IsTraceIncludedIn(object?[]? args)
        {
            if (args is null) return false;
            foreach (var arg in args)
                if (arg is StackFrame || arg is StackTrace) return true;
            return false;
        }

        /// <summary>
        /// The arguments unchanged when they hold a frame or trace; otherwise a new list ending with the frame of the
        /// code that called the logging facility. <paramref name="skipFrames"/> skips further frames above it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static object?[] ArgsPlusStackFrameIfNeeded(object?[]? args, int skipFrames)
        {
            if (args is not null && IsTraceIncludedIn(args)) return args;
            return CallerFrame(skipFrames).AddTo(args);
        }

        /// <summary>
        /// The arguments unchanged when they hold a frame or trace; otherwise a new list ending with a trace that starts
        /// at the code that called the logging facility. <paramref name="skipFrames"/> skips further frames above it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static object?[] ArgsPlusStackTraceIfNeeded(object?[]? args, int skipFrames)
        {
            if (args is not null && IsTraceIncludedIn(args)) return args;
            return CallerTrace(skipFrames).AddTo(args);
        }

        /// <summary>The first argument of the wanted kind, or nothing.</summary>
        public static T? Get<T>(object?[]? args) where T : class
        {
            if (args is null) return null;
            foreach (var arg in args)
                if (arg is T found) return found;
            return null;
        }

        /// <summary>The caller text: the carried frame, else the carried trace, else a trace captured here.</summary>
        public static string CallingMethodStr(object?[]? args, int offset, int count)
        {
            var frame = Get<StackFrame>(args);
            if (frame is not null) return frame.ToStringV2();
            var trace = Get<StackTrace>(args);
            if (trace is not null) return trace.ToStringV2(0, count);
            return new StackTrace(true).ToStringV2(offset, count);
        }

        /// <summary>" : [[" + the printable arguments joined by ", " + "]]", or the empty text when none is printable.</summary>
        public static string ToArgsStr(object?[]? args, Func<object?, string?> argToString)
        {
            if (args.IsNullOrEmpty()) return string.Empty;
            var texts = new List<string>(args!.Length);
            foreach (var arg in args)
            {
                var text = argToString(arg);
                if (!string.IsNullOrEmpty(text)) texts.Add(text);
            }
            return texts.Count == 0 ? string.Empty : texts.ToStringV2(" : [[", "]]", ", ");
        }

        /// <summary>The default text form of an argument with the invariant culture; an absent value gives the empty text.</summary>
        internal static string FormatArg(object? arg) => string.Format(CultureInfo.InvariantCulture, "{0}", arg);

        // ---- capturing the caller ----

        /// <summary>The frame of the first method outside the logging facility, after skipping <paramref name="skipFrames"/> more.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static StackFrame CallerFrame(int skipFrames = 0)
        {
            var frames = new StackTrace(1, true).GetFrames();
            var start = FirstCallerIndex(frames) + System.Math.Max(0, skipFrames);
            return start < frames.Length ? frames[start] : new StackFrame(1, true);
        }

        /// <summary>A trace that starts at the first method outside the logging facility, after skipping <paramref name="skipFrames"/> more.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static StackTrace CallerTrace(int skipFrames = 0)
        {
            var frames = new StackTrace(1, true).GetFrames();
            var start = FirstCallerIndex(frames) + System.Math.Max(0, skipFrames);
            return new StackTrace(frames.Skip(System.Math.Min(start, frames.Length)));
        }

        private static int FirstCallerIndex(StackFrame[] frames)
        {
            var index = 0;
            while (index < frames.Length && IsFacilityFrame(frames[index])) index++;
            return index;
        }

        /// <summary>Frames of the logging facility itself (log, writers, stopwatch, assertions) never count as the caller.</summary>
        private static bool IsFacilityFrame(StackFrame frame)
        {
            var type = frame.GetMethod()?.DeclaringType;
            while (type?.DeclaringType is not null) type = type.DeclaringType;
            if (type is null) return false;
            return type == typeof(Log) || type == typeof(LogExtensions) || type == typeof(StopwatchV2) ||
                   type == typeof(AssertV3) || type == typeof(StackTraceExtensions) || typeof(ILog).IsAssignableFrom(type);
        }
    }
}
