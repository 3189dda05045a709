/*
 * Holds the generated script reference against the pages in docs/api, the exposure list and a live
 * Lua environment. The tests share no state: each renders the reference or describes the exposed
 * types afresh. A change to the exposed types that alters the rendered text therefore fails here
 * until the pages are regenerated.
 */
using Corvel.Lua;
using Corvel.ScriptApi;

namespace Corvel.Shell.Tests.Script;

/// <summary>The script authors' reference in docs/api: current, complete, and true to what a real Lua VM reaches.</summary>
public sealed class ApiReferenceTests
{
    [Fact]
    public void The_checked_in_reference_is_the_one_the_exposure_list_gives()
    {
        var folder = RepositoryFolder.Below("docs", "api");
        var generated = ApiReference.Render();
        var present = Directory.EnumerateFiles(folder, "*.md").ToDictionary(path => Path.GetFileName(path), File.ReadAllText, StringComparer.Ordinal);

        // The text is compared exactly, but only for pages found on both sides. A page on one side
        // alone lands in missing or extra, so a leftover page of a removed type fails as well.
        var changed = generated.Where(f => present.TryGetValue(f.Key, out var text) && text != f.Value).Select(f => f.Key).ToList();
        var missing = generated.Keys.Where(name => !present.ContainsKey(name)).ToList();
        var extra = present.Keys.Where(name => !generated.ContainsKey(name)).ToList();

        Assert.True(changed.Count + missing.Count + extra.Count == 0,
            $"docs/api is stale (changed: {string.Join(", ", changed)}; missing: {string.Join(", ", missing)}; not generated: {string.Join(", ", extra)}). "
            + $"Regenerate it from the repository root with: {ApiReference.Command}");
    }

    [Fact]
    public void Every_exposed_type_has_its_section()
    {
        var text = string.Concat(ApiReference.Render().Values);

        // The line breaks around the heading keep a path from matching a longer one that starts
        // with it. Generic types are looked for in backticks instead of as headings.
        Assert.All(ExampleGenConfig.ExposedTypes, type =>
            Assert.Contains(type.IsGenericType ? "`" + ScriptSurface.Describe(type, ExampleGenConfig.ExposedTypes.ToHashSet()).Path + "`" : "\n## " + ScriptSurface.Describe(type, []).Path + "\n", text, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_static_function_the_reference_lists_is_there_in_Lua()
    {
        using var env = new LuaEnv();
        env.Expose(ExampleGenConfig.ExposedTypes);
        var exposed = ExampleGenConfig.ExposedTypes.ToHashSet();
        // Overloads of a method give the same path, hence Distinct.
        var listed = ExampleGenConfig.ExposedTypes
            .SelectMany(type => ScriptSurface.Describe(type, exposed).Members
                .Where(m => m.Section == ScriptSurface.StaticMembers && m.Member is System.Reflection.MethodInfo)
                .Select(m => ScriptSurface.Describe(type, exposed).Path + "." + m.Name))
            .Distinct()
            .ToList();
        // With an empty list the lookup below would pass without checking anything.
        Assert.NotEmpty(listed);

        // rawget: a member that is there answers without running a getter.
        var absent = listed.Where(path => env.DoString($"return rawget({path[..path.LastIndexOf('.')]}, '{path[(path.LastIndexOf('.') + 1)..]}') ~= nil", "check")[0] is not true).ToList();

        Assert.Empty(absent);
    }
}
