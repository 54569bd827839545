namespace TurnLab.Game.Core;

/// <summary>Small array helpers shared across the game.</summary>
public static class ArrayExtension
{
    /// <summary>A new array with the elements of <paramref name="x"/> followed by those of <paramref name="y"/>.</summary>
    /// <exception cref="ArgumentNullException">Either array is absent.</exception>
    public static T[] Concat<T>(this T[] x, T[] y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);

        var result = new T[x.Length + y.Length];
        x.CopyTo(result, 0);
        y.CopyTo(result, x.Length);
        return result;
    }

    /// <summary>An element at an index drawn uniformly from the shared generator.</summary>
    /// <exception cref="ArgumentException">The array is empty; callers check first.</exception>
    public static T GetRandomElement<T>(this T[] array) => GetRandomElement(array, Random.Shared);

    /// <summary>An element at an index drawn uniformly from <paramref name="random"/>.</summary>
    /// <exception cref="ArgumentException">The array is empty; callers check first.</exception>
    public static T GetRandomElement<T>(this T[] array, Random random)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(random);
        if (array.Length == 0)
        {
            throw new ArgumentException("Cannot pick an element of an empty array.", nameof(array));
        }

        return array[random.Next(array.Length)];
    }
}
