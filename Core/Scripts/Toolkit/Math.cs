using Engine;

namespace Quarn
{
    /// <summary>
    /// Random draws from the engine's shared random source, clamps, angles and rounding. The double forms narrow their
    /// arguments to 32-bit floats, compute in 32 bits and widen the result, so callers get single precision.
    /// </summary>
    public class Math
    {
        public Math()
        {
        }

        private static IRandomSource Source => Runtime.Current.Random;

        // ---- random draws ----

        /// <summary>A float in [min, max], both ends included.</summary>
        public static float Random(float min, float max) => Source.Range(min, max);

        public static float Random(double min, double max) => Source.Range((float)min, (float)max);

        /// <summary>An int in [min, max], both ends included.</summary>
        public static int Random(int min, int max) => Source.Range(min, max + 1);

        public static float Random(float[] array) => array[Source.Range(0, array.Length)];

        /// <summary><paramref name="step"/> times a draw from [min / step, max / step), the upper end excluded; a step of 0 gives 0.</summary>
        public static int Random(int min, int max, int step)
        {
            if (step == 0) return 0;
            return step * Source.Range(min / step, max / step);
        }

        public static double Random(double min, double max, double step)
        {
            return step * Source.Range((float)(min / step), (float)(max / step));
        }

        public static float Random(float min, float max, float step)
        {
            return step * Source.Range(min / step, max / step);
        }

        /// <summary>One of the enumeration's values, in ascending order of value, from position <paramref name="min"/> on.</summary>
        public static T Random<T>(int min = 0) where T : struct, Enum
        {
            var values = EnumValues<T>.Ascending;
            return values[Random(min, values.Length - 1)];
        }

        /// <summary>True with a chance of <paramref name="value"/> per cent.</summary>
        public static bool Probably(int value) => Source.Range(1, 101) <= value;

        public static bool Probably() => Source.Range(1, 101) <= 50;

        public static bool Probably(double value) => Source.Range(0.001f, 100f) <= value;

        /// <summary>1 with a chance of <paramref name="value"/> per cent, else -1.</summary>
        public static int Chance(double value = 50) => Source.Range(0.001f, 100f) <= value ? 1 : -1;

        // ---- numbers ----

        /// <summary>The absolute value; the smallest int gives itself.</summary>
        public static int Abs(int value) => value < 0 ? unchecked(-value) : value;

        public static float Abs(float value) => MathF.Abs(value);

        public static double Abs(double value) => MathF.Abs((float)value);

        public static int Max(int min, int max) => min > max ? min : max;

        public static float Max(float min, float max) => min > max ? min : max;

        public static double Max(double min, double max) => (float)min > (float)max ? (float)min : (float)max;

        public static int Min(int min, int max) => min < max ? min : max;

        public static float Min(float min, float max) => min < max ? min : max;

        public static double Min(double min, double max) => (float)min < (float)max ? (float)min : (float)max;

        public static int Range(int num, int min, int max) => num < min ? min : num > max ? max : num;

        public static float Range(float num, float min, float max) => num < min ? min : num > max ? max : num;

        public static double Range(double num, double min, double max) => Range((float)num, (float)min, (float)max);

        public static double Cos(double value) => MathF.Cos((float)value);

        public static double Sin(double value) => MathF.Sin((float)value);

        /// <summary>The arc tangent of x / y; the first argument plays the ordinate.</summary>
        public static double Atan2(double x, double y) => MathF.Atan2((float)x, (float)y);

        public static double Pow(double value, double pow) => MathF.Pow((float)value, (float)pow);

        public static double Rad2Deg(double value) => value * 57.295780181884766;

        public static double Deg2Rad(double value) => value * 0.01745329238474369;

        /// <summary>min + (max - min) × value, with value clamped to [0, 1].</summary>
        public static double Lerp(double min, double max, double value)
        {
            var a = (float)min;
            var b = (float)max;
            var t = Range((float)value, 0f, 1f);
            return a + (b - a) * t;
        }

        /// <summary>(a + value) / (b - a) clamped to [0, 1]; not a number stays so.</summary>
        public static float TFromLerpLimits(float a, float b, float value)
        {
            var t = (a + value) / (b - a);
            return t < 0f ? 0f : t > 1f ? 1f : t;
        }

        public static double Floor(double value) => MathF.Floor((float)value);

        /// <summary>The nearest integer of the value narrowed to a float; a half goes to the even neighbour.</summary>
        public static double Round(double value)
        {
            var a = (float)value;
            var c = MathF.Truncate(a);
            var f = a - c;
            // The sum is taken in 64 bits: a float plus 0.5 is exact there, so 0.49999997 cannot round up to 1.
            if (a >= 0f)
            {
                if (f != 0.5f) return System.Math.Floor(a + 0.5);
                return c % 2f == 0f ? c : c + 1f;
            }
            if (f != -0.5f) return System.Math.Ceiling(a - 0.5);
            return c % 2f == 0f ? c : c - 1f;
        }

        /// <summary>The angle's remainder by 360 (with the angle's sign), less 360 above 180: in (-360, 180].</summary>
        public static float WrapAngle(float angle)
        {
            var wrapped = angle % 360f;
            return wrapped > 180f ? wrapped - 360f : wrapped;
        }

        /// <summary>A non-negative angle unchanged; a negative one gives 360 less its magnitude's remainder by 360.</summary>
        public static float UnwrapAngle(float angle)
        {
            if (angle >= 0f) return angle;
            return 360f - (-angle % 360f);
        }

        /// <summary>The English ordinal suffix of the number ("st", "nd", "rd" or "th").</summary>
        public static string Position(int value)
        {
            if (MathF.Floor(value / 10f) % 10f == 1f) return "th";
            return (value % 10) switch
            {
                1 => "st",
                2 => "nd",
                3 => "rd",
                _ => "th",
            };
        }

        public static float GetTriangle(float n) => n * 0.5f * (n + 1f);

        /// <summary>The inverse of <see cref="GetTriangle"/>.</summary>
        public static float InverceTriangle(float n) => MathF.Sqrt(2f * n + 0.25f) - 0.5f;

        /// <summary>The values of an enumeration in ascending order of value (the platform lists them by their unsigned bits).</summary>
        private static class EnumValues<T> where T : struct, Enum
        {
            public static readonly T[] Ascending;

            static EnumValues()
            {
                Ascending = Enum.GetValues<T>()
                    .OrderBy(v => Convert.ToDecimal(v, System.Globalization.CultureInfo.InvariantCulture))
                    .ToArray();
            }
        }
    }
}
