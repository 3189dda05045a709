namespace Corvel.Lua;

/// <summary>Members every object view gets besides those of its exposed type: equality, text, array access.</summary>
internal static class BuiltinMembers
{
    public static bool AreEqual(object? left, object? right) => Equals(left, right);

    public static string Describe(object value) => value.ToString() ?? value.GetType().Name;

    /// <summary>Arrays index from 0, as in .NET.</summary>
    public static T GetElement<T>(T[] array, int index) => array[index];

    public static void SetElement<T>(T[] array, int index, T value) => array[index] = value;

    public static int LengthOf<T>(T[] array) => array.Length;
}
