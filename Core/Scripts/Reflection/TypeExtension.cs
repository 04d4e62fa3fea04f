namespace Quarn.Toolkit.Extensions
{
    public static class TypeExtension
    {
        static TypeExtension()
        {
        }

        /// <summary>
        /// True when <paramref name="type"/> is assignable to <paramref name="baseType"/>; for a generic definition as
        /// <paramref name="baseType"/>, also when a class on the base chain is a construction of it. An interface never
        /// inherits from a class other than the root class.
        /// </summary>
        public static bool InheritsFrom(this Type type, Type baseType)
        {
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(baseType);
            if (baseType.IsAssignableFrom(type)) return true;
            if (type.IsInterface && !baseType.IsInterface) return false;
            if (baseType.IsInterface) return type.GetInterfaces().Contains(baseType);
            for (var current = type; current is not null; current = current.BaseType)
            {
                if (current == baseType) return true;
                if (baseType.IsGenericTypeDefinition && current.IsGenericType && current.GetGenericTypeDefinition() == baseType) return true;
            }
            return false;
        }
    }
}
