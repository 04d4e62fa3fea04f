using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quarn
{
    /// <summary>
    /// The text of a developer log line (<see cref="Log.d(ref DevelopLogHandler)"/>, <c>i</c>, <c>w</c>) written as an
    /// interpolated string: its parts are formatted, with the invariant culture, only when the developer log is on, so a
    /// line that is not written costs no string and no boxing.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct DevelopLogHandler
    {
        private DefaultInterpolatedStringHandler _inner;

        /// <summary>True when the parts are being formatted (the developer log is on).</summary>
        public readonly bool Enabled;

        public DevelopLogHandler(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = Develop.IsEnable();
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
        }

        public void AppendLiteral(string value) => _inner.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

        public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

        public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);

        public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

        public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

        /// <summary>The formatted line; empty when the log is off.</summary>
        public string ToStringAndClear() => Enabled ? _inner.ToStringAndClear() : string.Empty;
    }
}
