/*
 * Supplies a small class hierarchy and a factory with generic methods and Type parameters for
 * scripts to call.
 */
namespace Corvel.Fixtures;

public class Shape
{
    public string Name = "shape";

    /// <summary>
    /// MemberwiseClone keeps the runtime type, so copying a Circle gives a Circle and the cast in
    /// Clone&lt;T&gt; holds.
    /// </summary>
    public Shape Copy() => (Shape)MemberwiseClone();
}

public class Circle : Shape
{
    public double Radius = 1;
}

/// <summary>Members taking types and generic methods, as engine objects have them.</summary>
public class ShapeFactory
{
    public Type LastKind = typeof(Shape);

    public string[] Names = [];

    public int[] Sizes { get; set; } = [];

    public static T Clone<T>(T original) where T : Shape => (T)original.Copy();

    public static T First<T>(T a, T b) => a ?? b;

    public static T Make<T>() where T : Shape, new() => new();

    public static int CountOf<T>(List<T> items) => items.Count;

    public Shape Create(Type kind)
    {
        // Recorded before construction, so LastKind changes even if CreateInstance throws, for
        // example when kind has no parameterless constructor.
        LastKind = kind;
        return (Shape)Activator.CreateInstance(kind)!;
    }

    public string Kinds(params Type[] kinds) => string.Join(",", kinds.Select(k => k.Name));

    public Type KindOf(Shape shape) => shape.GetType();
}
