using System.Globalization;
using Quarn;
using Quarn.Toolkit;

namespace Tavik.Application.Data
{
    /// <summary>
    /// The remote-configuration service's values as the parameter record reads them. Each read tells whether the
    /// service had a readable value of that type for the key.
    /// </summary>
    public interface IRemoteParameterReader
    {
        bool TryGetBool(string key, out bool value);
        bool TryGetInt(string key, out int value);
        bool TryGetDouble(string key, out double value);
        bool TryGetString(string key, out string value);
    }

    /// <summary>
    /// Copies one remote value into the parameter record: into the public field (<see cref="ApplyField"/>) or the
    /// public property (<see cref="ApplyProperty"/>) whose name is the key, when that member is tagged as a remote
    /// parameter. A value that cannot be read (of another type, a whole number beyond 32 bits, a number that is not
    /// finite) is logged and the member keeps its current value; a number outside the member's range
    /// (<see cref="ParameterLimits"/>) is brought to its nearest end; a value that cannot be stored leaves the member
    /// unchanged.
    /// </summary>
    public static class RemoteParameters
    {
        /// <summary>Sets the tagged public field named <paramref name="key"/>; true when it was set.</summary>
        public static bool ApplyField(Parameter parameter, string key, IRemoteParameterReader reader) =>
            Apply(parameter, TypeRegistry.Get(typeof(Parameter)).fields, key, reader);

        /// <summary>Sets the tagged public property named <paramref name="key"/> (through its setter); true when it was set.</summary>
        public static bool ApplyProperty(Parameter parameter, string key, IRemoteParameterReader reader) =>
            Apply(parameter, TypeRegistry.Get(typeof(Parameter)).properties, key, reader);

        /// <summary>The current value of the public field or property named <paramref name="name"/>.</summary>
        public static object? Read(Parameter parameter, string name)
        {
            var record = TypeRegistry.Get(typeof(Parameter));
            var member = record.fields.Concat(record.properties).First(m => m.name == name);
            return member.get(parameter);
        }

        private static bool Apply(Parameter parameter, IReadOnlyList<MemberRecord> members, string key, IRemoteParameterReader reader)
        {
            ArgumentNullException.ThrowIfNull(parameter);
            ArgumentNullException.ThrowIfNull(reader);
            var member = members.FirstOrDefault(m => m.name == key);
            if (member is null || !Parameter.IsRemoteParameter(member)) return false;
            var type = member.valueClass!.type;
            object value;
            bool read;
            double number = 0;
            if (type == typeof(bool))
            {
                read = reader.TryGetBool(key, out var flag);
                value = flag;
            }
            else if (type == typeof(int))
            {
                read = reader.TryGetInt(key, out var whole);
                number = whole;
                value = whole;
            }
            else if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                read = reader.TryGetDouble(key, out number);
                value = number;
            }
            else if (type == typeof(string))
            {
                read = reader.TryGetString(key, out var text);
                value = text ?? string.Empty;
            }
            else
            {
                return false;
            }
            if (!read)
            {
                Log.e(string.Format(CultureInfo.InvariantCulture,
                    "Remote parameter {0} could not be read as {1}; it keeps {2}", key, type.Name, member.get(parameter)));
                return false;
            }
            if (ParameterLimits.IsNumber(type))
            {
                // The reader gives finite numbers only; the member's range holds the rest.
                if (!ParameterLimits.TryFit(member, number, out value)) return false;
                var (minimum, maximum) = ParameterLimits.RangeOf(member);
                if (number < minimum || number > maximum)
                    Log.w($"Remote parameter {key} = {number} is outside its range; {value} is used.");
            }
            try
            {
                member.set(parameter, value);
                return true;
            }
            catch (Exception)
            {
                // A value the member does not take leaves it as it was.
                return false;
            }
        }
    }
}
