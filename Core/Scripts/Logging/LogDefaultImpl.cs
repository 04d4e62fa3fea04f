using System.Diagnostics;
using System.Globalization;

namespace Quarn.Util.logging
{
    /// <summary>
    /// Formats the lines of the four levels once and for all and leaves the printing to the concrete writer.
    /// </summary>
    public abstract class LogDefaultImpl : ILog
    {
        public void LogDebug(string message, params object?[]? args)
        {
            PrintDebugMessage("> " + message + Log.ToArgsStr(args, ArgToString) + "\r\n  * at " + Log.CallingMethodStr(args, 3, 3) + "\r\n\r\n", args);
        }

        public void LogInfo(string message, params object?[]? args)
        {
            PrintInfoMessage("> INFO: " + message + Log.ToArgsStr(args, ArgToString) + "\r\n  * at " + Log.CallingMethodStr(args, 3, 3) + "\r\n\r\n", args);
        }

        public void LogWarning(string warning, params object?[]? args)
        {
            PrintWarningMessage("> WARNING: " + warning + Log.ToArgsStr(args, ArgToString) + "\r\n  * at " + Log.CallingMethodStr(args, 3, 3) + "\r\n\r\n", args);
        }

        /// <summary>
        /// With a captured trace among the arguments: prints and returns an <see cref="Error"/> carrying that trace.
        /// Otherwise writes the ">>> ERROR: " line and returns a plain exception with the text as message.
        /// </summary>
        public Exception LogError(string error, params object?[]? args)
        {
            var trace = Log.Get<StackTrace>(args);
            if (trace is not null)
            {
                var exception = new Error(error, trace);
                PrintException(exception, args);
                return exception;
            }
            PrintErrorMessage(ErrorString(">>> ERROR: " + error, args), args);
            return new Exception(error);
        }

        public Exception LogExeption(Exception exception, params object?[]? args)
        {
            PrintException(exception, args);
            return exception;
        }

        protected abstract void PrintDebugMessage(string message, object?[]? args);

        protected abstract void PrintInfoMessage(string message, object?[]? args);

        protected abstract void PrintWarningMessage(string warning, object?[]? args);

        protected abstract void PrintErrorMessage(string error, object?[]? args);

        protected virtual void PrintException(Exception exception, object?[]? args)
        {
            var withException = args.AddToArgs(exception);
            PrintErrorMessage(ErrorString(string.Format(CultureInfo.InvariantCulture, ">>> EXCEPTION: {0}", exception), withException), withException);
        }

        /// <summary>A captured frame or trace gives no text; anything else its default text form.</summary>
        protected virtual string? ArgToString(object? arg)
        {
            if (arg is StackFrame || arg is StackTrace) return null;
            return Log.FormatArg(arg);
        }

        /// <summary>In developer mode: logs " --> " and the name with the caller's frame and returns a started stopwatch.</summary>
        public virtual StopwatchV2? LogMethodEntered(string methodName, params object?[]? args)
        {
            if (!Develop.IsEnable()) return null;
            Log.d(" --> " + methodName, Log.CallerFrame().AddTo(args));
            return new StopwatchV2(methodName, null).StartV2();
        }

        public virtual StopwatchV2? LogMethodEntered(Type type, string methodName, params object?[]? args)
        {
            if (!Develop.IsEnable()) return null;
            Log.d(string.Format(CultureInfo.InvariantCulture, " --> {0} {1}", type, methodName), Log.CallerFrame().AddTo(args));
            return new StopwatchV2(type, methodName, null).StartV2();
        }

        /// <summary>In developer mode: stops the timing, logs how long it took and checks the limit when one is given.</summary>
        public virtual void LogMethodDone(Stopwatch? timing, object?[]? args, int maxAllowedTimeInMs, string sourceMemberName, string sourceFilePath, int sourceLineNumber)
        {
            if (!Develop.IsEnable() || timing is null) return;
            string classText;
            string shownName;
            var v2 = timing as StopwatchV2;
            if (v2 is not null)
            {
                v2.Stop();
                v2.CaptureMemoryAtStop();
                shownName = v2.methodName;
                classText = v2.type is not null ? v2.type.ToString() : string.Empty;
            }
            else
            {
                timing.Stop();
                classText = string.Empty;
                shownName = sourceMemberName;
            }
            var text = string.Format(CultureInfo.InvariantCulture, "    <-- {0} {1} finished after {2} ms", classText, shownName, timing.ElapsedMilliseconds);
            if (v2 is not null) text += ", " + v2.GetAllocatedMemBetweenStartAndStop();
            text = string.Format(CultureInfo.InvariantCulture, "{0} \n at {1}: line {2}", text, sourceFilePath, sourceLineNumber);
            Log.d(text, Log.CallerFrame().AddTo(args));
            if (maxAllowedTimeInMs > 0) AssertV3.AssertUnderXms(timing, maxAllowedTimeInMs);
        }

        private string ErrorString(string text, object?[]? args)
        {
            return text + "\r\n" + Log.ToArgsStr(args, ArgToString) + "\r\n    * at " + Log.CallingMethodStr(args, 3, 4) + "\r\n\r\n";
        }
    }
}
