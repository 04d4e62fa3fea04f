using System.Diagnostics;
using System.Globalization;

namespace Quarn.Util
{
    /// <summary>
    /// A stopwatch that also measures the object-heap memory allocated while it ran. Figures are gathered only in
    /// developer mode. Disposing of it reports it through its disposal action (by default a "finished after" debug line).
    /// </summary>
    public class StopwatchV2 : Stopwatch, IDisposable
    {
        public long managedMemoryAtStart;
        public long managedMemoryAtStop;

        /// <summary>The process memory reading: this platform offers none, so it is always 0.</summary>
        public long memoryAtStart;
        public long memoryAtStop;

        public string methodName;
        public Type? type;
        public Action? onDispose;
        public long lastLogStep;

        /// <summary>Collect the object heap fully before measuring (a built application, not an editor).</summary>
        public bool forceFullMemoryCollection;

        public StopwatchV2(string methodName, Action? onDispose)
        {
            forceFullMemoryCollection = true;
            this.methodName = methodName;
            this.onDispose = onDispose ?? (() => Log.MethodDone(this, -1));
        }

        public StopwatchV2(Type type, string methodName, Action? onDispose) : this(methodName, onDispose)
        {
            this.type = type;
        }

        public long allocatedManagedMemBetweenStartAndStop => managedMemoryAtStop - managedMemoryAtStart;

        public long allocatedMemBetweenStartAndStop => memoryAtStop - memoryAtStart;

        /// <summary>In developer mode: captures the memory at start and starts timing; otherwise does neither.</summary>
        public StopwatchV2 StartV2()
        {
            if (!Develop.IsEnable()) return this;
            CaptureMemoryAtStart();
            Start();
            return this;
        }

        public void StopV2()
        {
            Stop();
            CaptureMemoryAtStop();
        }

        public void CaptureMemoryAtStart()
        {
            if (!Develop.IsEnable()) return;
            if (forceFullMemoryCollection)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            managedMemoryAtStart = GC.GetTotalMemory(forceFullMemoryCollection);
            memoryAtStart = ProcessMemory();
        }

        public void CaptureMemoryAtStop()
        {
            managedMemoryAtStop = GC.GetTotalMemory(forceFullMemoryCollection);
            memoryAtStop = ProcessMemory();
        }

        public string GetAllocatedMemBetweenStartAndStop()
        {
            return "allocated managed mem: " + ByteSizeToString.ByteSizeToReadableString(allocatedManagedMemBetweenStartAndStop) +
                   ", allocated mem: " + ByteSizeToString.ByteSizeToReadableString(allocatedMemBetweenStartAndStop);
        }

        public override string ToString()
        {
            return string.Format(CultureInfo.InvariantCulture, "StopWatch '{0}' ({1} ms)", methodName, ElapsedMilliseconds);
        }

        /// <summary>Logs the time since the previous step when it is above <paramref name="skipIfBelowXMs"/>.</summary>
        public void LogStep(string stepName, string prefix = "", long skipIfBelowXMs = 0)
        {
            var elapsed = ElapsedMilliseconds;
            var delta = elapsed - lastLogStep;
            lastLogStep = elapsed;
            if (delta > skipIfBelowXMs)
                Log.d($"{prefix}{stepName} finished after {delta} ms");
        }

        public void Dispose()
        {
            onDispose?.Invoke();
        }

        private static long ProcessMemory() => 0;

        public static class ByteSizeToString
        {
            /// <summary>(threshold in bytes, unit text), smallest first.</summary>
            public static readonly IReadOnlyList<(long threshold, string unit)> thresholds;

            static ByteSizeToString()
            {
                thresholds = new[]
                {
                    (1L, " Byte"),
                    (2L, " Bytes"),
                    (1024L, " KB"),
                    (1048576L, " MB"),
                    (1073741824L, " GB"),
                };
            }

            /// <summary>"0 Bytes", or the size in its largest fitting unit with two decimals; negative sizes get a "-".</summary>
            public static string ByteSizeToReadableString(long value)
            {
                if (value == 0) return "0 Bytes";
                if (value < 0) return "-" + Format((ulong)(-(value + 1)) + 1UL);
                return Format((ulong)value);
            }

            private static string Format(ulong value)
            {
                for (var i = thresholds.Count - 1; i >= 0; i--)
                {
                    var (threshold, unit) = thresholds[i];
                    if ((ulong)threshold > value) continue;
                    double unitSize = i >= 2 ? threshold : 1;
                    return (value / unitSize).ToString("0.00", CultureInfo.InvariantCulture) + unit;
                }
                return "0 Bytes";
            }
        }
    }
}
