using System.Reflection;

namespace Quarn
{
    /// <summary>Reading and writing a reflected field or property, and the type a member carries.</summary>
    public static class TypeExtensions
    {
        /// <summary>A field's value, or a property's value read through its getter (public or not).</summary>
        public static object? GetMemberValue(this MemberInfo member, object? obj)
        {
            ArgumentNullException.ThrowIfNull(member);
            return member switch
            {
                FieldInfo field => field.GetValue(obj),
                PropertyInfo property => property.GetGetMethod(true) is { } getter
                    ? getter.Invoke(obj, null)
                    : throw new ArgumentException("Property " + property.Name + " has no getter"),
                _ => throw new ArgumentException("Can't get the value of a " + member.GetType().Name),
            };
        }

        /// <summary>Sets a field, or a property through its setter (public or not).</summary>
        public static void SetMemberValue(this MemberInfo member, object? obj, object? value)
        {
            ArgumentNullException.ThrowIfNull(member);
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(obj, value);
                    break;
                case PropertyInfo property:
                    var setter = property.GetSetMethod(true) ?? throw new ArgumentException("Property " + property.Name + " has no setter");
                    setter.Invoke(obj, new[] { value });
                    break;
                default:
                    throw new ArgumentException("Can't set the value of a " + member.GetType().Name);
            }
        }

        /// <summary>A field's type, a property's type, a method's return type, an event's handler type; null for anything else.</summary>
        public static Type? GetReturnType(this MemberInfo member) => member switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            MethodInfo method => method.ReturnType,
            EventInfo e => e.EventHandlerType,
            _ => null,
        };

        /// <summary>
        /// The public members of <paramref name="type"/> (instance and static) in the order of a reflection listing:
        /// methods, constructors, properties, events, fields; within each kind in declaration order, the type's own
        /// members before those of its bases. (Reflection itself promises no order: this one is explicit.)
        /// </summary>
        public static List<MemberInfo> GetOrderedPublicMembers(this Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            var kinds = new MemberInfo[][]
            {
                type.GetMethods(flags), type.GetConstructors(flags), type.GetProperties(flags), type.GetEvents(flags), type.GetFields(flags),
            };
            var ordered = new List<MemberInfo>();
            foreach (var kind in kinds)
                ordered.AddRange(kind.OrderBy(m => Depth(type, m.DeclaringType)).ThenBy(m => m.MetadataToken));
            return ordered;
        }

        private static int Depth(Type type, Type? declaring)
        {
            var depth = 0;
            for (var t = type; t is not null && t != declaring; t = t.BaseType) depth++;
            return depth;
        }
    }
}
