/*
 * Builds a slot grid template whose component lists commands under "build", then inspects what
 * ended up in the package. Grid produces the JSON, with the command list as its variable part; the
 * tests write it, build, and either load the bundle or check the exception. The success tests
 * never call a command themselves, so reels found in the output come from the build. The sprite
 * the cells refer to is not written here but comes with the source fixture.
 */
using System.Text;
using Corvel.Content.Build;
using Corvel.Engine;
using Object = Corvel.Engine.Object;

namespace Corvel.Content.Tests.Build;

/// <summary>A component's authoring commands ("build") run while the content is built, and what they make is what the bundle stores.</summary>
[Collection("Engine")]
public sealed class AuthoringCommandTests : IDisposable
{
    /// <summary>
    /// Serves both as the place the template is written to and as the path a failing build has to
    /// blame.
    /// </summary>
    private const string Reels = "bundles/ui/reels.json";

    private readonly SourceFixture _source = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // Bundles are static state shared with other tests, so they are dropped before the host
        // and the source tree go away.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void Create_at_build_time_stores_the_built_reel_grid_in_the_template()
    {
        // The grid's own fields set no curve or interval. The 0.3 seconds and the two curve keys
        // checked below sit on the Themed child, and only CopyCurve in the list accounts for them.
        _source.Write(Reels, Grid("""["CopyCurve", "Create"]"""));
        _source.Build("1.0.0");

        // The package is searched as text because a leftover "build" key would not show on the
        // loaded objects.
        var stored = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_source.Package, "ui")));
        Assert.DoesNotContain("\"build\"", stored, StringComparison.Ordinal);

        var ui = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "ui"))!;
        var grid = Object.Instantiate(ui.LoadAsset<GameObject>("reels")!);
        var creator = grid.GetComponent<SlotCommonCreator>()!;
        Assert.Equal(0.3f, creator.reelTimeInterval);
        Assert.Equal(2, creator.showCurve!.length);
        var reels = grid.transform.Find("Reels")!;
        Assert.Equal(["Reel_1", "Reel_2", "Reel_3"], Enumerable.Range(0, reels.childCount).Select(i => reels.GetChild(i).name));
        Assert.Equal("Reel_1", creator.reelTemplate!.name);
        // The template itself stays directly under the grid, although it now bears the same name
        // as the first child of Reels.
        Assert.Same(grid.transform, creator.reelTemplate.transform.parent);

        var third = reels.GetChild(2).GetComponent<CommonSlotSymbolList>()!;
        // Reels stand one template width apart: index 2 times 150 gives x 300.
        Assert.Equal(new Vector3(300, 0, 0), third.transform.localPosition);
        Assert.Equal(4, third.GetLength());
        Assert.All(third.list, c => Assert.Same(third.transform, c.transform.parent));
        // Cells rise by the symbol template's height of 120, so the list runs upwards from 0 to 3
        // * 120 = 360.
        Assert.Equal([0f, 120f, 240f, 360f], third.list.Select(c => c.transform.localPosition.y));
        // Sibling order is pinned separately from the order of the list, whose first entry sits at
        // y 0.
        Assert.Equal("Symbol_4", third.transform.GetChild(0).name);
        // The asset reference inside the symbol template must survive the copying and resolve to
        // the bundle's own sprite object, not to a duplicate.
        Assert.Same(ui.LoadAsset<Sprite>("icon"), third.GetItem(3)!.GetImage("face")!.sprite);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// A near miss gets a suggestion, while a name unlike any command gets the list of available
    /// ones; GetComponent shows that an ordinary method does not count as a command. A bare string
    /// is blamed on "build" itself, as there is no element to index.
    /// </summary>
    [Theory]
    [InlineData("""["Creat"]""", "$.root.components[0].build[0]: SlotCommonCreator has no authoring command 'Creat' (did you mean 'Create'?)")]
    [InlineData("""["GetComponent"]""", "$.root.components[0].build[0]: SlotCommonCreator has no authoring command 'GetComponent' (it has CopyCurve, Create)")]
    [InlineData("\"Create\"", "$.root.components[0].build: expected a list of authoring command names")]
    public void A_bad_authoring_command_fails_the_build_with_its_json_path(string build, string problem)
    {
        _source.Write(Reels, Grid(build));

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));
        Assert.EndsWith(Reels, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_command_names_itself_and_its_reason()
    {
        // Removes the ReelParent line from the JSON. The search text must match Grid's text
        // exactly, or nothing is removed and the build no longer fails.
        _source.Write(Reels, Grid("""["Create"]""").Replace("\"ReelParent\": { \"$ref\": \"Reels\" },", "", StringComparison.Ordinal));

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));
        // The message is checked in two pieces, so any wording between the command's name and the
        // reason is left open.
        Assert.Contains("$.root.components[0].build[0]: SlotCommonCreator.Create failed: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("ReelParent is not set", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_runs_its_commands_too()
    {
        // Cuts the root object out of the template: 7 is the length of "root": with its quotes and
        // colon, and stopping before the last brace drops the one that closes the document. Each
        // reference then gains the root's name, so "Reels" becomes "Grid/Reels"; asset references
        // use another key and stay as they are.
        var grid = Grid("""["Create"]""");
        // In a scene, paths start at a root's name.
        var root = grid[(grid.IndexOf("\"root\":", StringComparison.Ordinal) + 7)..grid.LastIndexOf('}')].Replace("\"$ref\": \"", "\"$ref\": \"Grid/", StringComparison.Ordinal);
        _source.Write("bundles/ui/slot.scene.json", $$"""{ "format": "corvel-scene", "version": 1, "roots": [ {{root}}, { "name": "Other" } ] }""");
        _source.Build("1.0.0");

        var stored = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_source.Package, "ui")));
        // No "Reel_3" occurs in the source, so finding it shows that Create ran. "Other" shows
        // that a root without commands is kept.
        Assert.Contains("\"Reel_3\"", stored, StringComparison.Ordinal);
        Assert.Contains("\"Other\"", stored, StringComparison.Ordinal);
        Assert.DoesNotContain("\"build\"", stored, StringComparison.Ordinal);
    }

    /// <summary>A grid of three reels of four 120-high cells whose builder runs <paramref name="build"/>; its curves come from a themed builder.</summary>
    private static string Grid(string build) => $$"""
        { "format": "corvel-template", "version": 1,
          "root": { "name": "Grid", "transform": { "type": "RectTransform" },
            "components": [
              { "type": "SlotCommonCreator", "build": {{build}}, "fields": {
                "creator": { "$ref": "Themed", "component": "OrvaneReelCreator" },
                "reelTemplate": { "$ref": "ReelTemplate", "component": "CommonSlotSymbolList" },
                "symbolTemplate": { "$ref": "SymbolTemplate", "component": "CommonSlotSymbol" },
                "ReelParent": { "$ref": "Reels" },
                "reelCount": 3, "reelItemCount": 4 } } ],
            "children": [
              { "name": "Reels", "transform": { "type": "RectTransform" } },
              { "name": "Themed", "components": [ { "type": "OrvaneReelCreator", "fields": {
                "reelTimeInterval": 0.3, "showCurve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } } } ] },
              { "name": "ReelTemplate", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [150, 600] },
                "components": [ { "type": "CommonSlotSymbolList" } ] },
              { "name": "SymbolTemplate", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [100, 120] },
                "components": [ { "type": "CommonSlotSymbol", "fields": { "imagesConfig": [ { "iconName": "face", "icon": { "$ref": "SymbolTemplate/Face", "component": "Image" } } ] } } ],
                "children": [ { "name": "Face", "transform": { "type": "RectTransform" },
                  "components": [ { "type": "Image", "fields": { "sprite": { "$asset": { "bundle": "ui", "name": "icon" } } } } ] } ] } ] } }
        """;
}
