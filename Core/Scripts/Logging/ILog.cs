using System.Diagnostics;

namespace Quarn.Util.logging
{
    /// <summary>The writer behind <see cref="Quarn.Log"/>.</summary>
    public interface ILog
    {
        void LogDebug(string message, params object?[]? args);
        void LogInfo(string message, params object?[]? args);
        void LogWarning(string warning, params object?[]? args);

        /// <summary>Writes the error and returns the exception that stands for it.</summary>
        Exception LogError(string error, params object?[]? args);

        /// <summary>Writes the exception and returns it.</summary>
        Exception LogExeption(Exception exception, params object?[]? args);

        StopwatchV2? LogMethodEntered(string methodName, params object?[]? args);
        StopwatchV2? LogMethodEntered(Type type, string methodName, params object?[]? args);
        void LogMethodDone(Stopwatch? timing, object?[]? args, int maxAllowedTimeInMs, string sourceMemberName, string sourceFilePath, int sourceLineNumber);
    }
}
