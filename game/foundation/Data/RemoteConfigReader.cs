using Engine;

namespace Tavik.Application.Data
{
    /// <summary>
    /// The one reader of the remote configuration's active values. A value is read only when it is of the asked type:
    /// a boolean ("true", "false", "1", "0"), a whole number that fits in 32 bits (never truncated), a finite number,
    /// or a text. The typed getters give the default for anything else (no service, no such key, a value of another
    /// type, an empty text); the parameter record asks through <see cref="IRemoteParameterReader"/> and keeps its
    /// member's value instead.
    /// </summary>
    [Quarn.StaticState]
    public sealed class RemoteConfigReader : IRemoteParameterReader
    {
        /// <summary>The remote-configuration service in use; none until the start-up sets it.</summary>
        public static IRemoteConfig? service;

        internal static void ResetForTests() => service = null;

        private readonly Func<IRemoteConfig?> _service;

        public RemoteConfigReader(Func<IRemoteConfig?>? service = null) => _service = service ?? (() => RemoteConfigReader.service);

        private bool TryGet(string key, out RemoteConfigValue value)
        {
            value = default;
            if (key is null) return false;
            try
            {
                return _service() is { } config && config.TryGetValue(key, out value);
            }
            catch (Exception)
            {
                // A service that fails to answer has no value.
                return false;
            }
        }

        public string GetString(string key, string defaultValue) =>
            TryGetString(key, out var text) && text.Length > 0 ? text : defaultValue;

        public int GetInt(string key, int defaultValue) => TryGetInt(key, out var number) ? number : defaultValue;

        public bool GetBool(string key, bool defaultValue) => TryGetBool(key, out var flag) ? flag : defaultValue;

        public double GetDouble(string key, double defaultValue) => TryGetDouble(key, out var real) ? real : defaultValue;

        /// <summary>A finite number that also fits a 32-bit float; the default otherwise.</summary>
        public float GetFloat(string key, float defaultValue) =>
            TryGetDouble(key, out var real) && float.IsFinite((float)real) ? (float)real : defaultValue;

        public bool TryGetBool(string key, out bool value)
        {
            value = false;
            return TryGet(key, out var v) && v.TryGetBool(out value);
        }

        public bool TryGetInt(string key, out int value)
        {
            value = 0;
            if (!TryGet(key, out var v) || !v.TryGetLong(out var number) || number is < int.MinValue or > int.MaxValue) return false;
            value = (int)number;
            return true;
        }

        public bool TryGetDouble(string key, out double value)
        {
            value = 0;
            if (!TryGet(key, out var v) || !v.TryGetDouble(out var number) || !double.IsFinite(number)) return false;
            value = number;
            return true;
        }

        public bool TryGetString(string key, out string value)
        {
            value = "";
            if (!TryGet(key, out var v)) return false;
            value = v.Text;
            return true;
        }
    }
}
