using Engine;

namespace Tavik.Application.Data
{
    /// <summary>
    /// Reads the remote configuration's active values by type. Every read that fails for any reason (no service, no
    /// such key, a value of another type) gives the default; an empty text also gives the default string.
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
            var config = _service();
            if (config is not null && key is not null && config.TryGetValue(key, out value)) return true;
            value = default;
            return false;
        }

        public string GetString(string key, string defaultValue) =>
            TryGet(key, out var v) && v.Text.Length > 0 ? v.Text : defaultValue;

        public int GetInt(string key, int defaultValue) =>
            TryGet(key, out var v) && v.TryGetLong(out var number) ? unchecked((int)number) : defaultValue;

        public bool GetBool(string key, bool defaultValue) =>
            TryGet(key, out var v) && v.TryGetBool(out var flag) ? flag : defaultValue;

        public double GetDouble(string key, double defaultValue) =>
            TryGet(key, out var v) && v.TryGetDouble(out var real) ? real : defaultValue;

        public float GetFloat(string key, float defaultValue) => (float)GetDouble(key, defaultValue);

        // The parameter record takes a value only when it was read: a missing key or a value of another type keeps
        // the member's current value (it is never replaced by the type's default and saved).
        bool IRemoteParameterReader.TryGetBool(string key, out bool value)
        {
            value = false;
            return TryGet(key, out var v) && v.TryGetBool(out value);
        }

        bool IRemoteParameterReader.TryGetInt(string key, out int value)
        {
            value = 0;
            if (!TryGet(key, out var v) || !v.TryGetLong(out var number) || number is < int.MinValue or > int.MaxValue) return false;
            value = (int)number;
            return true;
        }

        bool IRemoteParameterReader.TryGetDouble(string key, out double value)
        {
            value = 0;
            return TryGet(key, out var v) && v.TryGetDouble(out value);
        }

        bool IRemoteParameterReader.TryGetString(string key, out string value)
        {
            value = "";
            if (!TryGet(key, out var v)) return false;
            value = v.Text;
            return true;
        }
    }
}
