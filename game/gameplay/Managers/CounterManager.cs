using Tavik.Application.Data.Counter;

namespace Tavik.Application.Managers
{
    /// <summary>The currency and level counters. (Only the shared counter record is here so far.)</summary>
    public static partial class CounterManager
    {
        /// <summary>The process-wide counter record; empty until the counters are set up.</summary>
        public static Values values = null!;
    }
}
