/*
 * Feeds the build damaged or incomplete sources and checks that it stops with a
 * ContentBuildException whose File and Message lead an author to the mistake. Most template cases
 * start from SourceFixture.Template, edited by Swap and written over the ui panel before Build is
 * called. The version tests instead call Build several times on one fixture, so each call there
 * depends on what the earlier ones published. Several tests also check the disk, since a refused
 * build must not leave a new version or output folder behind.
 */
using Corvel.Content.Build;

namespace Corvel.Content.Tests.Build;

/// <summary>
/// The build reads templates and scenes as the shell will, and refuses what would only fail on a player's
/// device: template mistakes, a source without the boot screens, a version below the published one, a
/// changed re-publish.
/// </summary>
public sealed class CheckedBuildTests : IDisposable
{
    private const string Panel = "bundles/ui/panel.json";

    private readonly SourceFixture _source = new();

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Rows hold the edited template, the JSON path the error must give and the problem text. The
    /// path points at the mistake itself: a misspelt type ends in .type, a misspelt field in the
    /// misspelt name, a bad value in the field that holds it. The long search texts tie an edit to
    /// the Image that shows a ui sprite. In the last row the object Dot exists but lacks the
    /// component asked for, and #0 is the component's index, counted from zero.
    /// </summary>
    public static TheoryData<string, string, string> TemplateMistakes => new()
    {
        { Swap("\"type\": \"Image\", \"fields\": { \"sprite\": { \"$asset\": { \"bundle\": \"ui\"", "\"type\": \"Imgae\", \"fields\": { \"sprite\": { \"$asset\": { \"bundle\": \"ui\""),
            "$.root.components[0].type", "unknown component type 'Imgae' (did you mean 'Image'?)" },
        { Swap("\"sprite\": { \"$asset\": { \"bundle\": \"ui\"", "\"sprte\": { \"$asset\": { \"bundle\": \"ui\""),
            "$.root.components[0].fields.sprte", "Image has no saved field 'sprte' (did you mean 'sprite'?)" },
        { Swap("\"fields\": { \"sprite\": { \"$asset\": { \"bundle\": \"ui\", \"name\": \"icon\" } } }", "\"fields\": { \"fillAmount\": \"half\" }"),
            "$.root.components[0].fields.fillAmount", "not a value of Single" },
        { Swap("\"name\": \"Dot\", \"transform\"", "\"name\": \"Dot\", \"active\": \"yes\", \"transform\""),
            "$.root.children[0].active", "not a value of Boolean" },
        { Swap("\"fields\": { \"sprite\": { \"$asset\": { \"bundle\": \"ui\", \"name\": \"icon\" } } }", "\"fields\": { \"sprite\": { \"$ref\": \"Dto\" } }"),
            "$.root.components[0].fields.sprite", "reference 'Dto' names no object of this file (did you mean 'Dot'?)" },
        { Swap("\"type\": \"Image\", \"fields\": { \"sprite\": { \"$asset\": { \"bundle\": \"ui\", \"name\": \"icon\" } } }", "\"type\": \"Button\", \"fields\": { \"targetGraphic\": { \"$ref\": \"Dot\", \"component\": \"Text\" } }"),
            "$.root.components[0].fields.targetGraphic", "'Dot' has no Text #0" },
    };

    [Theory]
    [MemberData(nameof(TemplateMistakes))]
    public void A_template_mistake_fails_the_build_with_the_file_and_the_json_path(string template, string path, string problem)
    {
        _source.Write(Panel, template);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        // Only the end of the path is compared, with separators made equal, so the check holds on
        // Windows as well.
        Assert.EndsWith(Panel, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        // Passing the message to Assert.True shows the whole build error when the text is not
        // found.
        Assert.True(error.Message.Contains($"{path}: {problem}", StringComparison.Ordinal), error.Message);
        Assert.False(Directory.Exists(_source.Out));
    }

    /// <summary>
    /// The references are well formed but point at nothing: first a wrong asset in an existing
    /// bundle, then a wrong bundle. The suggestion is taken from the names the source really has.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"dot\", \"type\"", "\"name\": \"dott\", \"type\"", "bundle 'common' has no asset 'dott' of type Sprite (did you mean 'dot'?)")]
    [InlineData("\"bundle\": \"common\"", "\"bundle\": \"comon\"", "bundle 'comon' is not in the source (did you mean 'common'?)")]
    public void A_misspelt_asset_reference_names_the_nearest_asset_or_bundle(string from, string to, string problem)
    {
        _source.Write(Panel, Swap(from, to));

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.True(error.Message.Contains(problem, StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void A_scene_is_read_like_a_template()
    {
        // The first root is valid and the mistake sits in the second, so the reported path has to
        // carry the right index, $.roots[1].
        _source.Write("bundles/ui/hall.scene.json", """
            { "format": "corvel-scene", "version": 1, "roots": [
              { "name": "Hall", "components": [ { "type": "Canvas" } ] },
              { "name": "Floor", "components": [ { "type": "Canvs" } ] } ] }
            """);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.EndsWith("bundles/ui/hall.scene.json", error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains("$.roots[1].components[0].type: unknown component type 'Canvs' (did you mean 'Canvas'?)", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("bundles/ui/panel.json", "{\n  \"format\": \"corvel-template\",\n  \"root\": x\n}", "line 3, column 11: not valid JSON")]
    [InlineData("content.json", "{\n  \"channel\": 1,,\n}", "line 2, column 16: not valid JSON")]
    public void A_broken_json_file_names_one_position_counted_from_one(string file, string text, string expected)
    {
        _source.Write(file, text);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // System.Text.Json counts from zero and appends its own LineNumber and BytePositionInLine
        // to its messages. Letting that text through would give the author a second position that
        // disagrees with the first.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error.Message, "line \\d+"));
        Assert.DoesNotContain("LineNumber", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("BytePositionInLine", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_source_without_the_boot_bundles_is_refused_unless_it_is_a_game_only_publish()
    {
        var refused = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0", allowPartial: false));
        // Only the first missing template is reported, uigamestart before uiinit, so the test adds
        // them one at a time.
        Assert.Equal("bundles/uigamestart/uigamestart.json", refused.File);
        Assert.Contains("--allow-partial", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_source.Out));

        _source.Write("bundles/uigamestart/uigamestart.json", """{ "format": "corvel-template", "version": 1, "root": { "name": "uigamestart" } }""");
        var stillRefused = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0", allowPartial: false));
        Assert.Equal("bundles/uiinit/uiinit.json", stillRefused.File);

        _source.Write("bundles/uiinit/uiinit.json", """{ "format": "corvel-template", "version": 1, "root": { "name": "uiinit" } }""");
        _source.Build("1.0.0", allowPartial: false);
        _source.Delete("bundles/uiinit/uiinit.json");
        // The bundle still exists through notes.txt, which shows that the check looks for the
        // template and not just for the folder.
        _source.Write("bundles/uiinit/notes.txt", "a bundle of that name without its template");
        Assert.Throws<ContentBuildException>(() => _source.Build("1.0.1", allowPartial: false));
        // The content now differs from the published 1.0.0, so it needs a new version number; the
        // refused build before it did not use up 1.0.1.
        _source.Build("1.0.1", allowPartial: true);
    }

    [Fact]
    public void A_version_below_the_published_one_is_refused_unless_rolling_back_is_asked_for()
    {
        // Compared as text, 1.0.10 would sort below 1.0.9. The pair makes sure that version parts
        // are compared as numbers.
        _source.Build("1.0.10");

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.9"));
        Assert.Contains("lower than the published 1.0.10", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_source.PlatformRoot, "1.0.9")));

        _source.Build("1.0.9", allowDowngrade: true);
        // The permitted downgrade still leaves a warning in the progress lines, and the version
        // list then names the lower version.
        Assert.Contains(_source.Progress, line => line.StartsWith("warning: version 1.0.9 is lower than the published 1.0.10", StringComparison.Ordinal));
        Assert.Contains("\"1.0.9\"", File.ReadAllText(Path.Combine(_source.PlatformRoot, "version.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Rolling_back_to_a_published_version_with_its_source_moves_the_list_and_writes_nothing()
    {
        _source.Build("1.0.0");
        _source.Write("files/data/table.txt", "edition 1");
        _source.Build("1.0.1");
        _source.Write("files/data/table.txt", "edition 2");
        _source.Write("lua/Lobby/Main.lua", "return { name = 'lobby 1.0.2' }\n");
        _source.Build("1.0.2");
        // Taken after 1.0.2 is out, so the later comparison covers just the rollback.
        var before = SourceFixture.Snapshot(Path.Combine(_source.PlatformRoot, "1.0.1"));

        // Both files must return to what 1.0.1 was built from. Any other content would be refused
        // as a changed re-publish of that version, even with allowDowngrade.
        _source.Write("files/data/table.txt", "edition 1");
        _source.Write("lua/Lobby/Main.lua", "return { name = 'lobby' }\n");
        _source.Build("1.0.1", allowDowngrade: true);

        Assert.Equal(before, SourceFixture.Snapshot(Path.Combine(_source.PlatformRoot, "1.0.1")), new SnapshotComparer());
        Assert.Contains("\"1.0.1\"", File.ReadAllText(Path.Combine(_source.PlatformRoot, "version.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_re_publish_lists_the_files_that_changed()
    {
        _source.Build("1.0.0");
        _source.Write("files/data/table.txt", "1,2,3,4");
        _source.Write("files/data/new.txt", "new");
        _source.Delete("lua/Lobby/Main.lua");

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        // The manifest counts as changed because it lists the bundles and luabytes/lobby is gone
        // with its script. The loose file new.txt shows up only as added.
        Assert.Contains("changed: data/table.txt, manifest; added: data/new.txt; removed: luabytes/lobby", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Edits the fixture's template, replacing each occurrence of the text. String.Replace returns
    /// its input when nothing matches, which would leave a valid template and a misleading failure
    /// later, so the assertion first proves that the text is there.
    /// </summary>
    private static string Swap(string from, string to)
    {
        Assert.Contains(from, SourceFixture.Template, StringComparison.Ordinal);
        return SourceFixture.Template.Replace(from, to, StringComparison.Ordinal);
    }
}
