namespace Quarn.Toolkit.Extensions
{
    /// <summary>Operations on growable lists; the draws come from the shared random source through <see cref="Quarn.Math"/>.</summary>
    public static class ListExtension
    {
        /// <summary>The element at a position drawn from 0 to count - 1; an empty list fails.</summary>
        public static T Random<T>(this IList<T> list)
        {
            return list[Quarn.Math.Random(0, list.Count - 1)];
        }

        /// <summary>Removes and returns the last element; an empty list stays as it is and gives the default value.</summary>
        public static T? Pop<T>(this IList<T> list)
        {
            if (list.Count == 0) return default;
            var last = list[list.Count - 1];
            list.RemoveAt(list.Count - 1);
            return last;
        }

        /// <summary>Shuffles in place; a list of 0 or 1 elements draws nothing.</summary>
        public static void Shuffle<T>(this IList<T> list)
        {
            var n = list.Count;
            while (n > 1)
            {
                var k = Quarn.Math.Random(0, n - 1);
                n--;
                (list[n], list[k]) = (list[k], list[n]);
            }
        }
    }

    /// <summary>Operations on fixed-size arrays; the draws come from the shared random source through <see cref="Quarn.Math"/>.</summary>
    public static class ArrayExtensions
    {
        /// <summary>A one-element array gives its element without drawing; otherwise the element at a drawn position.</summary>
        public static T Random<T>(this T[] array)
        {
            if (array.Length == 1) return array[0];
            return array[Quarn.Math.Random(0, array.Length - 1)];
        }

        /// <summary>
        /// A random element not equal to <paramref name="other"/>; a one-element array gives its element without drawing.
        /// Fails when no element differs from <paramref name="other"/>.
        /// </summary>
        public static T Random<T>(this T[] array, T other)
        {
            if (array.Length == 1) return array[0];
            var comparer = EqualityComparer<T>.Default;
            var others = new List<T>();
            foreach (var element in array)
                if (!comparer.Equals(element, other)) others.Add(element);
            return others.Random();
        }

        /// <summary>Shuffles in place; an array of 0 or 1 elements draws nothing.</summary>
        public static void Shuffle<T>(this T[] array)
        {
            var n = array.Length;
            while (n > 1)
            {
                var k = Quarn.Math.Random(0, n - 1);
                n--;
                (array[n], array[k]) = (array[k], array[n]);
            }
        }
    }
}
