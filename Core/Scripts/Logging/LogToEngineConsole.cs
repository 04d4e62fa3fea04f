using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Quarn.Util.logging
{
    /// <summary>
    /// The writer of the process: hands the finished lines to the engine console, each behind the seconds since
    /// start-up in brackets, with the first engine object among the arguments as the line's context object.
    /// </summary>
    public class LogToEngineConsole : LogDefaultImpl
    {
        /// <summary>Run when a method is entered (name and context object), if a profiler installs it.</summary>
        public Action<string, EngineObject?>? profilerBegin;

        /// <summary>Run when a method is done, if a profiler installs it.</summary>
        public Action? profileEnd;

        protected override void PrintDebugMessage(string message, object?[]? args)
        {
            EngineConsole.Log(Prefix() + message, Log.Get<EngineObject>(args));
        }

        protected override void PrintInfoMessage(string message, object?[]? args)
        {
            EngineConsole.Log(Prefix() + message, Log.Get<EngineObject>(args));
        }

        protected override void PrintWarningMessage(string warning, object?[]? args)
        {
            EngineConsole.LogWarning(Prefix() + warning, Log.Get<EngineObject>(args));
        }

        protected override void PrintErrorMessage(string error, object?[]? args)
        {
            EngineConsole.LogError(Prefix() + error, Log.Get<EngineObject>(args));
        }

        /// <summary>The exception itself goes to the exception channel, without prefix or argument text.</summary>
        protected override void PrintException(Exception exception, object?[]? args)
        {
            EngineConsole.LogException(exception, Log.Get<EngineObject>(args));
        }

        /// <summary>A scene object is the line's context, not a printed argument.</summary>
        protected override string? ArgToString(object? arg)
        {
            if (arg is SceneObject) return null;
            return base.ArgToString(arg);
        }

        public override StopwatchV2? LogMethodEntered(string methodName, params object?[]? args)
        {
            profilerBegin?.Invoke(methodName, Log.Get<EngineObject>(args));
            return base.LogMethodEntered(methodName, args);
        }

        public override StopwatchV2? LogMethodEntered(Type type, string methodName, params object?[]? args)
        {
            return base.LogMethodEntered(type, methodName, args);
        }

        public override void LogMethodDone(Stopwatch? timing, object?[]? args, int maxAllowedTimeInMs, string sourceMemberName, string sourceFilePath, int sourceLineNumber)
        {
            profileEnd?.Invoke();
            base.LogMethodDone(timing, args, maxAllowedTimeInMs, sourceMemberName, sourceFilePath, sourceLineNumber);
        }

        /// <summary>"[seconds]" with the real time since start-up as a 32-bit float, and no blank after the bracket.</summary>
        private static string Prefix()
        {
            var seconds = Runtime.HasCurrent ? (float)Engine.Time.RealtimeSinceStartup : 0f;
            return string.Format(CultureInfo.InvariantCulture, "[{0}]", seconds);
        }
    }
}
