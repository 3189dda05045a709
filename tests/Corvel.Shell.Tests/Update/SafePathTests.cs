/*
 * Checks SafePath.TryCombine both ways: relative paths it must join onto the root, and paths it
 * must refuse with a fitting reason. Only strings are compared; the tests create no folder or
 * file.
 */
namespace Corvel.Tests.Update;

public sealed class SafePathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "corvel-save");

    [Theory]
    [InlineData("versions.csv")]
    [InlineData("lobby/ui_main")]
    [InlineData("luabytes/game_slot1.bytes")]
    [InlineData("a/b/c/d.png")]
    [InlineData("...x/file")]
    [InlineData("dotted.name.bundle")]
    [InlineData("olá/ção.txt")]
    public void Plain_relative_paths_land_inside_the_root(string relative)
    {
        // A segment such as "...x" is accepted because it holds more than dots, and non-ASCII
        // names pass through unchanged.
        Assert.True(SafePath.TryCombine(Root, relative, out var full));
        Assert.Equal(Path.Combine(Root, relative), full);
    }

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("../outside", "'..'")]
    [InlineData("lobby/../../outside", "'..'")]
    [InlineData("lobby/./ui", "'.'")]
    [InlineData("..", "'..'")]
    [InlineData(".. /x", "'..'")]
    [InlineData("lobby/.../x", "'..'")]
    [InlineData("lobby\\..\\..\\x", "backslashes")]
    [InlineData("C:/Windows/win.ini", "drive letters")]
    [InlineData("c:evil", "drive letters")]
    [InlineData("lobby//ui", "empty path segments")]
    [InlineData("lobby/", "empty path segments")]
    [InlineData("lobby/ui\0.png", "control characters")]
    [InlineData("lobby/ui\n.png", "control characters")]
    public void Paths_that_could_leave_the_root_are_refused_with_a_reason(string? relative, string reasonPart)
    {
        // Segments of dots with a trailing space or a third dot are refused under the same reason
        // as "..". Reasons are matched by fragment, so their wording may change around it.
        Assert.False(SafePath.TryCombine(Root, relative, out var full, out var reason));
        Assert.Equal("", full);
        Assert.Contains(reasonPart, reason);
    }
}
