using System.Globalization;
using Quarn;
using Quarn.Toolkit;
using Tavik.Application.UI;

namespace Tavik.Application.Data
{
    /// <summary>
    /// The range each number of the parameter record may take: the one its editor slider gives, else a sane range.
    /// A remote or stored number outside it is brought to its nearest end; a number that is not finite is refused.
    /// </summary>
    public static class ParameterLimits
    {
        /// <summary>The range of a number that has no slider.</summary>
        public const double SaneMinimum = -1_000_000;

        public const double SaneMaximum = 1_000_000;

        /// <summary>The range of <paramref name="member"/>: its slider's, else the sane range.</summary>
        public static (double Minimum, double Maximum) RangeOf(MemberRecord member)
        {
            ArgumentNullException.ThrowIfNull(member);
            var slider = member.tags.OfType<SliderAttribute>().FirstOrDefault();
            return slider is null ? (SaneMinimum, SaneMaximum) : (slider.minValue, slider.maxValue);
        }

        /// <summary>Whether <paramref name="type"/> is a number the limits apply to.</summary>
        public static bool IsNumber(Type type) => type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

        /// <summary>
        /// <paramref name="number"/> fitted into the member's range and converted to its type; false when it is not
        /// finite. Whole-number members take the nearest whole number inside the range.
        /// </summary>
        public static bool TryFit(MemberRecord member, double number, out object fitted)
        {
            ArgumentNullException.ThrowIfNull(member);
            fitted = 0;
            if (!double.IsFinite(number)) return false;
            var (minimum, maximum) = RangeOf(member);
            var type = member.valueClass!.type;
            if (type == typeof(int))
            {
                var low = System.Math.Ceiling(minimum);
                var high = System.Math.Floor(maximum);
                fitted = (int)System.Math.Clamp(System.Math.Round(number), low, high);
                return true;
            }
            var clamped = System.Math.Clamp(number, minimum, maximum);
            fitted = type == typeof(float) ? (float)clamped : type == typeof(double) ? clamped : (object)(decimal)clamped;
            return true;
        }

        /// <summary>
        /// Brings every number of <paramref name="parameter"/> into its range (stored values of an earlier run may lie
        /// outside it); a number that is not finite takes its compiled default. Each change is logged.
        /// </summary>
        public static void Sanitize(Parameter parameter)
        {
            ArgumentNullException.ThrowIfNull(parameter);
            var record = TypeRegistry.Get(typeof(Parameter));
            Parameter? defaults = null;
            foreach (var member in record.fields.Concat(record.properties))
            {
                if (member.isStatic || member.access != MemberAccess.Public || member.valueClass is null || !IsNumber(member.valueClass.type)) continue;
                if (member.kind == MemberKind.Property && (member.getter is null || member.setter is null)) continue;
                var current = member.get(parameter);
                var number = Convert.ToDouble(current, CultureInfo.InvariantCulture);
                object fitted;
                if (!TryFit(member, number, out fitted))
                {
                    defaults ??= new Parameter();
                    fitted = member.get(defaults)!;
                }
                if (Equals(fitted, current)) continue;
                Log.w($"Parameter {member.name} = {current} is outside its range; {fitted} is used.");
                member.set(parameter, fitted);
            }
        }
    }
}
