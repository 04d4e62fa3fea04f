using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Quarn.Toolkit.Extension;

namespace Quarn
{
    /// <summary>Argument lists and the text forms of captured frames and traces.</summary>
    public static class LogExtensions
    {
        /// <summary>The arguments followed by the value, as a new list; an absent list gives a list of the value alone.</summary>
        public static object?[] AddToArgs(this object?[]? args, object? value)
        {
            if (args is null) return new[] { value };
            var result = new object?[args.Length + 1];
            Array.Copy(args, result, args.Length);
            result[args.Length] = value;
            return result;
        }

        public static object?[] AddTo(this StackFrame frame, object?[]? args) => args.AddToArgs(frame);

        public static object?[] AddTo(this StackTrace trace, object?[]? args) => args.AddToArgs(trace);

        /// <summary>"{method with parameters} {file}:line {line}"; file and line are empty and 0 when unknown.</summary>
        public static string ToStringV2(this StackFrame frame)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}:line {2}",
                frame.GetMethodName(true), frame.GetFileName() ?? string.Empty, frame.GetFileLineNumber());
        }

        /// <summary>
        /// The frame texts from <paramref name="offset"/> on, at most <paramref name="count"/> of them (all when
        /// <paramref name="count"/> is 0 or less), each followed by "\r\n    ".
        /// </summary>
        public static string ToStringV2(this StackTrace trace, int offset, int count)
        {
            if (count <= 0) count = trace.FrameCount;
            var text = new StringBuilder();
            for (var position = offset; position < trace.FrameCount; position++)
            {
                var frame = trace.GetFrame(position);
                if (frame is not null) text.Append(frame.ToStringV2());
                text.Append("\r\n    ");
                count--;
                if (count == 0) break;
            }
            return text.ToString();
        }

        /// <summary>
        /// "Class.Method(Type name, ...)", or "Class.Method(..)" without parameters; "GLOBAL " stands for a missing class.
        /// A failure is written to the standard output and gives the empty text.
        /// </summary>
        public static string GetMethodName(this StackFrame frame, bool withParams)
        {
            try
            {
                var method = frame.GetMethod();
                return method is null ? frame.ToString() : MethodText(method, withParams);
            }
            catch (Exception failure)
            {
                System.Console.WriteLine(failure);
                return string.Empty;
            }
        }

        internal static string MethodText(MethodBase method, bool withParams)
        {
            var className = method.DeclaringType?.Name ?? "GLOBAL ";
            var parameters = withParams
                ? method.GetParameters().Map(p => p.ParameterType.Name + " " + p.Name).ToStringV2(string.Empty, string.Empty, ", ")
                : "..";
            return className + "." + method.Name + "(" + parameters + ")";
        }
    }
}
