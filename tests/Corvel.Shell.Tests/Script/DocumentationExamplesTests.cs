using System.Text;
using System.Text.RegularExpressions;
using Corvel.Content.Build;

namespace Corvel.Shell.Tests.Script;

/// <summary>The Lua a game team copies out of the documentation compiles.</summary>
public sealed partial class DocumentationExamplesTests
{
    [Theory]
    [InlineData("making-a-game.md")]
    [InlineData("lists.md")]
    public void Every_Lua_example_compiles(string document)
    {
        var text = File.ReadAllText(RepositoryFolder.Below("docs", document));
        var examples = LuaBlock().Matches(text).Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(examples);

        var files = examples.Select((code, i) => new SourceFile($"lua/Examples/Example{i}.lua", $"{document} example {i + 1}", Encoding.UTF8.GetBytes(code))).ToList();

        // The content tool's script packager compiles every file and names the one that does not.
        ScriptPackage.Build("Examples", files);
    }

    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
