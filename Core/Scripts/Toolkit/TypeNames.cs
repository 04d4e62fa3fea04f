namespace Quarn
{
    /// <summary>
    /// The simple names of classes, read once per class. The runtime keeps a class's name in a cache it may drop at a
    /// collection and make again (a new string), so code that looks states, screens and popups up by their class name
    /// every frame asks here instead.
    /// </summary>
    public static class TypeNames
    {
        [NoReset("a cache of names that the class alone decides")]
        private static readonly Dictionary<Type, string> Names = new();

        /// <summary>The simple name of <paramref name="type"/> (<see cref="System.Reflection.MemberInfo.Name"/>).</summary>
        public static string Of(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (Names.TryGetValue(type, out var name)) return name;
            name = type.Name;
            Names[type] = name;
            return name;
        }

        /// <summary>The simple name of the class of <paramref name="value"/>.</summary>
        public static string OfObject(object value) => Of(value.GetType());
    }
}
