/*
 * Feeds the build one faulty input at a time and checks two things: that the exception's File
 * points at the culprit, and that the output is not changed or created. Faults supplies the bad
 * files, with Skeleton, Clip and Controller wrapping a small faulty fragment in an otherwise
 * complete document. The file cases first publish a good version and then attempt a second one,
 * whereas the tests of missing files and bad arguments start without any output. Faults in
 * arguments carry the option's name in File in place of a path.
 */
using Corvel.Content.Build;

namespace Corvel.Content.Tests.Build;

/// <summary>A source that cannot be built names the file at fault, and the output stays as it was.</summary>
public sealed class BadSourceTests : IDisposable
{
    /// <summary>
    /// A fresh fixture per test case, since xUnit creates the class anew for each one; a bad file
    /// written by one case cannot reach the next.
    /// </summary>
    private readonly SourceFixture _source = new();

    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Each row holds the file to write, its content, the end of the path to blame and a part of
    /// the message. The blamed path can differ from the written one: a second bundle named "UI" in
    /// bundles/again/ is reported against bundles/ui/. Rows that use Replace depend on the exact
    /// text of the fixture or helper, because a search text that is not found leaves a valid file.
    /// Skeleton("face", ...) gives root the parent face while face already has the parent root,
    /// which yields the cycle root → face → root.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "bundles/ui/panel.json", "{ \"format\": \"corvel-template\", ", "bundles/ui/panel.json", "not valid JSON" },
        { "bundles/ui/panel.json", SourceFixture.Template.Replace("\"dot\", \"type\"", "\"missing\", \"type\""), "bundles/ui/panel.json", "no asset 'missing'" },
        { "bundles/ui/panel.json", SourceFixture.Template.Replace("\"common\"", "\"nowhere\""), "bundles/ui/panel.json", "bundle 'nowhere'" },
        { "bundles/ui/model.fbx", "binary", "bundles/ui/model.fbx", "unknown file type" },
        { "bundles/ui/icon.png", "not a png", "bundles/ui/icon.png", "not a readable PNG" },
        { "bundles/ui/icon.sprite.json", "{ \"border\": [10, 0, 10, 0] }", "bundles/ui/icon.sprite.json", "does not fit" },
        { "bundles/ui/bundle.json", "{ \"dependencies\": [\"ghost\"] }", "bundles/ui/bundle.json", "dependency \"ghost\"" },
        { "bundles/ui/bundle.json", "{ \"dependencies\": \"common\" }", "bundles/ui/bundle.json", "must list bundle names" },
        { "bundles/ui/bundle.json", "{ \"filterMode\": \"7\" }", "bundles/ui/bundle.json", "\"filterMode\" must be" },
        { "bundles/ui/bundle.json", "{ \"depends\": [] }", "bundles/ui/bundle.json", "unknown setting \"depends\"" },
        { "bundles/manifest/a.txt", "x", "bundles/manifest/", "reserved" },
        { "lua/Start/Lua/GameMain.lua", "function GameMain.Start(", "lua/Start/Lua/GameMain.lua", "does not compile" },
        { "lua/Start/Lua/GameMain.lua.txt", "x", "lua/Start/Lua/GameMain.lua.txt", "only .lua files" },
        { "init/config.txt", SourceFixture.InitConfig.Replace("\"updateTips\"", "\"tips\""), "init/config.txt", "\"updateTips\" is missing" },
        { "init/config.txt", SourceFixture.InitConfig.Replace("\"bg.png\"", "\"gone.png\""), "init/config.txt", "\"gone.png\"" },
        { "content.json", "{ \"chanel\": 1 }", "content.json", "unknown setting \"chanel\"" },
        { "generated.json", "{ \"images\": [ { \"out\": \"files/a.png\", \"width\": 4, \"height\": 4, \"layers\": [ { \"type\": \"blur\" } ] } ] }", "generated.json", "images[0].layers[0]: unknown layer type 'blur'" },
        { "generated.json", "{ \"images\": [ { \"out\": \"files/startBg.png\", \"width\": 4, \"height\": 4, \"layers\": [] } ] }", "generated.json", "also exists" },
        { "files/versions.csv", "1.0\n", "files/versions.csv", "written by the build" },
        { "files/manifest", "x", "files/manifest", "written by the build" },
        { "files/UI", "x", "files/UI", "collides with \"ui\" from bundles/ui/" },
        { "files/ui/readme.txt", "x", "files/ui/readme.txt", "collides with \"ui\"" },
        { "bundles/extra/bundle.json", "{ \"name\": \"common/extra\" }", "bundles/extra/", "collides with \"common\"" },
        { "bundles/again/bundle.json", "{ \"name\": \"UI\" }", "bundles/ui/", "collides with \"ui\" from bundles/again/" },
        { "package/startBg.png", "x", "package/startBg.png", "collides with \"startBg.png\"" },
        { "package/config.bytes", "{}", "package/config.bytes", "written by the build" },
        { "stray.txt", "x", "stray.txt", "outside the known folders" },
        { "games/Slots/lua/Main.lua", "return {}", "games/Slots/lua/Main.lua", "NAME: lower-case letters and digits" },
        { "games/slots/art/a.png", "x", "games/slots/art/a.png", "belongs in games/NAME/bundles/" },
        { "games/slots/bundles/ui/bundle.json", "{ \"name\": \"lobby/ui\" }", "games/slots/bundles/ui/bundle.json", "must begin with \"game_slots/\"" },
        { "bundles/ui/spin.clip.json", Clip("""{ "component": "Wobbler", "property": "x", "keys": [{ "time": 0, "value": 0 }] }"""), "bundles/ui/spin.clip.json", "$.curves[0].component: unknown component type \"Wobbler\"" },
        { "bundles/ui/spin.clip.json", Clip("""{ "component": "Transform", "property": "localPosition.w", "keys": [{ "time": 0, "value": 0 }] }"""), "bundles/ui/spin.clip.json", "$.curves[0].property: \"localPosition.w\"" },
        { "bundles/ui/spin.clip.json", Clip("""{ "path": "Dot", "component": "Image", "property": "sprite", "references": [{ "time": 0, "value": { "$asset": { "bundle": "ui", "name": "ghost" } } }] }"""), "bundles/ui/spin.clip.json", "no asset 'ghost'" },
        { "bundles/ui/spin.clip.json", """{ "format": "corvel-clip", "version": 1, "skeletons": [{ "animation": "spin", "track": 300 }] }""", "bundles/ui/spin.clip.json",
            "$.skeletons[0].track: a track is a whole number from 0 to 255" },
        { "bundles/ui/spin.clip.json", "{ \"format\": \"corvel-clip\", \"version\": 1, \"curves\": [", "bundles/ui/spin.clip.json", "not valid JSON" },
        { "bundles/ui/coin.skeleton.json", Skeleton("rot", "icon", "linear"), "bundles/ui/coin.skeleton.json", "$.bones[0].parent: unknown bone 'rot' (did you mean 'root'?)" },
        { "bundles/ui/coin.skeleton.json", Skeleton("face", "icon", "linear"), "bundles/ui/coin.skeleton.json", "$.bones[0].parent: the bones form a cycle: root → face → root" },
        { "bundles/ui/coin.skeleton.json", Skeleton(null, "ghost", "linear"), "bundles/ui/coin.skeleton.json", "$.skins[0].attachments[0].sprite: sprite 'ghost' was not found" },
        { "bundles/ui/coin.skeleton.json", Skeleton(null, "icon", "{ \"bezier\": [2, 0, 0.5, 1] }"), "bundles/ui/coin.skeleton.json", "$.animations[0].timelines[0].keys[0].curve.bezier: the control points' times" },
        { "bundles/ui/coin.skeleton.json", Skeleton(null, "icon", "linear").Replace("\"slot\": \"face\", \"type\"", "\"slot\": \"back\", \"type\""), "bundles/ui/coin.skeleton.json", "$.animations[0].timelines[1].slot: unknown slot 'back'" },
        { "bundles/ui/coin.skeleton.json", Skeleton(null, "icon", "linear").Replace("\"type\": \"alpha\"", "\"type\": \"deform\", \"attachment\": \"face\""), "bundles/ui/coin.skeleton.json",
            "$.animations[0].timelines[1].attachment: 'face' of slot 'face' in skin 'default' is not a mesh or bounding box" },
        { "bundles/ui/hero.controller.json", Controller("""{ "from": "Idle", "to": "Jump", "exitTime": 1 }"""), "bundles/ui/hero.controller.json", "state \"Jump\" does not exist" },
        { "bundles/ui/hero.controller.json", Controller("""{ "from": "Idle", "to": "Idle", "conditions": [{ "parameter": "ghost", "mode": "If" }] }"""), "bundles/ui/hero.controller.json", "parameter \"ghost\" does not exist" },
        { "bundles/ui/hero.controller.json", Controller("", """{ "$asset": { "bundle": "nowhere", "name": "spin" } }"""), "bundles/ui/hero.controller.json", "bundle 'nowhere'" },
        { "bundles/ui/hero.controller.json", Controller("", """{ "$asset": { "bundle": "ui", "name": "icon" } }"""), "bundles/ui/hero.controller.json", "'ui/icon' (AnimationClip) was not found" },
    };

    /// <summary>A coin skeleton on the sprite "icon"; the bones "root" (with <paramref name="rootParent"/>) and "face".</summary>
    private static string Skeleton(string? rootParent, string sprite, string curve) => $$"""
        { "format": "corvel-skeleton", "version": 1,
          "bones": [{ "name": "root"{{(rootParent is null ? "" : $", \"parent\": \"{rootParent}\"")}} }, { "name": "face", "parent": "root" }],
          "slots": [{ "name": "face", "bone": "face", "attachment": "face" }],
          "skins": [{ "name": "default", "attachments": [{ "slot": "face", "name": "face", "sprite": "{{sprite}}" }] }],
          "animations": [{ "name": "spin", "timelines": [
            { "bone": "face", "type": "rotate", "keys": [{ "time": 0, "curve": {{(curve.StartsWith('{') ? curve : $"\"{curve}\"")}} }, { "time": 1, "angle": 360 }] },
            { "slot": "face", "type": "alpha", "keys": [{ "time": 0 }] }] }] }
        """;

    /// <summary>
    /// The fragment becomes the only curve, which is why the expected JSON paths start with
    /// $.curves[0].
    /// </summary>
    private static string Clip(string curve) => $$"""{ "format": "corvel-clip", "version": 1, "curves": [{{curve}}] }""";

    /// <summary>
    /// An empty transition leaves an empty list, so a row can test the clip alone. The text "null"
    /// for the clip means that the key is left out altogether, not written as a JSON null.
    /// </summary>
    private static string Controller(string transition, string clip = "null") => $$"""
        { "format": "corvel-animator", "version": 1,
          "layers": [{ "states": [{ "name": "Idle"{{(clip == "null" ? "" : ", \"clip\": " + clip)}} }], "transitions": [{{transition}}] }] }
        """;

    /// <summary>
    /// Runs on top of a successful build, because the promise under test is that a failed build
    /// leaves earlier output in place. A new kind of fault needs only another row in Faults.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_fails_the_build_naming_it(string file, string content, string blamed, string problem)
    {
        // This build must succeed before the bad file is written; it also shows that the fixture
        // is valid, so the later failure comes from the added file.
        _source.Build("1.0.0");
        var before = SourceFixture.Snapshot(_source.Out);
        // Several rows name a file the fixture already has, such as init/config.txt, and replace
        // it; others add a new one.
        _source.Write(file, content);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.1"));

        // Only the end of the path is compared, after turning backslashes into slashes, so the
        // check holds for absolute paths and on Windows.
        Assert.EndsWith(blamed, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // The second build uses another version, so any output it left behind would appear as an
        // extra key. Sorting makes the comparison independent of the order in which the snapshot
        // lists its entries.
        Assert.Equal(before.Keys.Order(), SourceFixture.Snapshot(_source.Out).Keys.Order());
    }

    /// <summary>
    /// Deletes one file the build cannot do without. Nothing has been built before, so the output
    /// folder must not exist afterwards.
    /// </summary>
    [Theory]
    [InlineData("lua/Start/Lua/GameMain.lua", "lua/Start/Lua/GameMain.lua")]
    [InlineData("files/startBg.png", "files/startBg.png")]
    [InlineData("init/config.txt", "init/config.txt")]
    public void A_missing_required_file_is_named(string deleted, string blamed)
    {
        _source.Delete(deleted);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        // Here the whole value is compared: a missing file is reported by its path relative to the
        // source, with forward slashes.
        Assert.Equal(blamed, error.File);
        Assert.Contains("is missing", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_source.Out));
    }

    /// <summary>
    /// The version becomes a folder name under the platform root, as the manifest test below shows.
    /// Refused are an empty name, one that climbs out with "..", one with a blank, and "init",
    /// which is a plain word but still not accepted.
    /// </summary>
    [Theory]
    [InlineData("", "--version")]
    [InlineData("../1.0", "--version")]
    [InlineData("init", "--version")]
    [InlineData("1.0 beta", "--version")]
    public void A_version_that_cannot_name_a_folder_is_refused(string version, string blamed)
    {
        var error = Assert.Throws<ContentBuildException>(() => _source.Build(version));

        // There is no file to blame for a bad argument, so File holds the option the value came
        // from.
        Assert.Equal(blamed, error.File);
        Assert.False(Directory.Exists(_source.Out));
    }

    [Theory]
    [InlineData("ftp://host")]
    [InlineData("http://host/")]
    [InlineData("http://host/?a=1")]
    [InlineData("not an address")]
    public void A_server_address_the_shell_cannot_join_is_refused(string url)
    {
        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0", url));

        Assert.Equal("--server-url", error.File);
    }

    /// <summary>
    /// Shows that a build also reads what was published earlier: the damage is in the output of
    /// 1.0.0, yet it is the build of 1.0.1 that fails.
    /// </summary>
    [Fact]
    public void A_damaged_published_manifest_stops_the_build()
    {
        _source.Build("1.0.0");
        // Overwrites the published manifest with a version line and one row that has the word
        // "many" in its third column.
        File.WriteAllText(Path.Combine(_source.PlatformRoot, "1.0.0", "versions.csv"), "1.0.0\nui,abc,many,1.0.0\n");

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.1"));

        // The blame falls on the published manifest, although the source itself is valid.
        Assert.EndsWith("versions.csv", error.File, StringComparison.Ordinal);
        // The output folder already exists from the first build, so the check looks for the new
        // version's own folder instead.
        Assert.False(Directory.Exists(Path.Combine(_source.PlatformRoot, "1.0.1")));
    }
}
