/*
 * Checks how exposed .NET types, arrays and generic methods behave when Lua uses them. Each test
 * gets a new environment with three exposed types and a ShapeFactory instance as the global
 * factory, then compares the values that DoString returns, in order.
 */
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

/// <summary>Exposed types passed as arguments, and generic methods whose type follows from their parameters.</summary>
public sealed class TypeArgumentTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public TypeArgumentTests()
    {
        _env.Expose([typeof(Shape), typeof(Circle), typeof(ShapeFactory)]);
        _env.Global.Set("factory", new ShapeFactory());
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void An_exposed_types_CS_table_is_a_Type_argument_and_nothing_else_is()
    {
        // Lua cuts a call to one value unless it is last in the list. The first pcall therefore
        // gives only false, and the second gives false and its message, which makes five results.
        var results = _env.DoString("""
            local made = factory:Create(CS.Corvel.Fixtures.Circle)
            return made.Radius, factory:Kinds(CS.Corvel.Fixtures.Shape, CS.Corvel.Fixtures.Circle),
                   pcall(factory.Create, factory, {}), pcall(factory.Create, factory, CS.Corvel.Fixtures)
            """);

        Assert.Equal(1.0, results[0]);
        Assert.Equal("Shape,Circle", results[1]);
        Assert.Equal(false, results[2]);
        Assert.Equal(false, results[3]);
        Assert.Contains("an exposed type (CS.…) expected, got table", (string)results[4]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Array_fields_and_properties_take_sequences()
    {
        // The Lua sequence becomes a .NET array, so its first element is read at index 0 and its
        // size through Length.
        var results = _env.DoString("factory.Names = { 'a', 'b' } factory.Sizes = { 3 } return factory.Names.Length, factory.Sizes[0]");

        Assert.Equal(new object?[] { 2L, 3L }, results);
    }

    [Fact]
    public void Types_never_come_back_to_scripts()
    {
        Assert.Null(_env.DoString("return factory.LastKind")[0]);
        Assert.Null(_env.DoString("return factory.KindOf")[0]);
    }

    [Fact]
    public void Generic_methods_typed_by_their_parameters_take_any_fitting_argument_and_return_its_runtime_type()
    {
        var results = _env.DoString("""
            local c = CS.Corvel.Fixtures.Circle()
            c.Radius = 4
            local copy = CS.Corvel.Fixtures.ShapeFactory.Clone(c)
            return copy.Radius, rawequal(copy, c), CS.Corvel.Fixtures.ShapeFactory.First(nil, "b"), CS.Corvel.Fixtures.ShapeFactory.Make
            """);

        // rawequal being false shows that Clone returned another object, and First must accept nil
        // to reach "b". The closing null is Make, which reads as nil.
        Assert.Equal(new object?[] { 4.0, false, "b", null }, results);
        Assert.Null(_env.DoString("return CS.Corvel.Fixtures.ShapeFactory.CountOf")[0]);
    }
}
