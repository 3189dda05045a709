/*
 * Checks that SkeletonReader accepts a sound document and rejects damaged ones with the file, the
 * JSON path and the problem. The damage cases start from the document Valid builds; Change applies
 * one edit to it, and reading the result must throw a SkeletonFormatException. Since a case makes
 * a single edit, the error can be traced to that edit. Two further checks cover the undamaged
 * document and text that is not JSON at all.
 */
using System.Text.Json.Nodes;
using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonReaderTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds a new tree on each call, so edits made by one case cannot leak into the next. The
    /// document has something for each kind of damage: a sprite attachment, a weighted mesh and a
    /// bezier curve. The "cloth" slot names no attachment of its own, so cases can replace the
    /// whole mesh without also raising an error about a missing attachment.
    /// </summary>
    private static JsonObject Valid() => SkeletonFixture.Document(
        """[{ "name": "root" }, { "name": "arm", "parent": "root", "x": 10 }]""",
        """[{ "name": "body", "bone": "root", "attachment": "body" }, { "name": "cloth", "bone": "arm" }]""",
        """
        [{ "name": "default", "attachments": [
          { "slot": "body", "name": "body", "sprite": "left" },
          { "slot": "cloth", "name": "cloth", "type": "mesh", "sprite": "right", "uvs": [[0, 0], [1, 0], [0, 1]], "triangles": [0, 1, 2],
            "weights": [[{ "bone": "root", "weight": 1 }], [{ "bone": "arm", "weight": 0.5 }, { "bone": "root", "weight": 0.5 }], [{ "bone": "arm", "weight": 1 }]] } ] }]
        """,
        """[{ "name": "wave", "timelines": [{ "bone": "arm", "type": "rotate", "keys": [{ "time": 0, "curve": { "bezier": [0.2, 0, 0.8, 1] } }, { "time": 1, "angle": 30 }] }] }]""",
        """[{ "name": "hit" }]""");

    /// <summary>
    /// Each row holds the edit, the path the error must name and a part of its message. The path
    /// may point above the edited value when the rule concerns a group: changing one weight to 0.2
    /// leaves 0.2 + 0.5 = 0.7, reported on the vertex's whole weight list. A key time of 0 after
    /// another 0 shows that equal times are refused too. Suggestions are expected for near misses
    /// such as 'rot', and 'leg' is matched without one.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "bones[1].parent = \"rot\"", "$.bones[1].parent", "unknown bone 'rot' (did you mean 'root'?)" },
        { "bones[0].parent = \"arm\"", "$.bones[0].parent", "the bones form a cycle: root → arm → root" },
        { "bones[1].name = \"root\"", "$.bones[1].name", "bone 'root' is defined twice" },
        { "bones[1].rotaton = 3", "$.bones[1].rotaton", "unknown key 'rotaton' (did you mean 'rotation'?)" },
        { "slots[1].bone = \"leg\"", "$.slots[1].bone", "unknown bone 'leg'" },
        { "slots[0].attachment = \"face\"", "$.slots[0].attachment", "no skin has an attachment 'face' for slot 'body'" },
        { "slots[0].blend = \"overlay\"", "$.slots[0].blend", "unknown blend mode 'overlay'" },
        { "skins[0].attachments[0].sprite = \"missing\"", "$.skins[0].attachments[0].sprite", "sprite 'missing' was not found" },
        { "skins[0].attachments[0].slot = \"bdy\"", "$.skins[0].attachments[0].slot", "unknown slot 'bdy' (did you mean 'body'?)" },
        { "skins[0].attachments[1].triangles = [0, 1, 3]", "$.skins[0].attachments[1].triangles[2]", "vertex index 3 is not one of the mesh's 3 vertices" },
        { "skins[0].attachments[1].weights[1][0].weight = 0.2", "$.skins[0].attachments[1].weights[1]", "the weights add up to 0.7, not 1" },
        { "skins[0].attachments[1].weights[2][0].bone = \"hand\"", "$.skins[0].attachments[1].weights[2][0].bone", "unknown bone 'hand'" },
        { "animations[0].timelines[0].keys[0].curve = {\"bezier\": [1.5, 0, 0.8, 1]}", "$.animations[0].timelines[0].keys[0].curve.bezier", "the control points' times (x1, x2) must lie between 0 and 1" },
        { "animations[0].timelines[0].keys[0].curve = \"smooth\"", "$.animations[0].timelines[0].keys[0].curve", "unknown curve 'smooth'" },
        { "animations[0].timelines[0].keys[0].curve = {\"bezier\": [0.2, 0]}", "$.animations[0].timelines[0].keys[0].curve.bezier", "expected 4 numbers, found 2" },
        { "animations[0].timelines[0].keys[1].time = 0", "$.animations[0].timelines[0].keys[1].time", "key times must increase" },
        { "animations[0].timelines[0].bone = \"leg\"", "$.animations[0].timelines[0].bone", "unknown bone 'leg'" },
        { "animations[0].timelines[0].type = \"spin\"", "$.animations[0].timelines[0].type", "unknown timeline type 'spin'" },
        { "animations[0].timelines[0] = { \"slot\": \"body\", \"type\": \"deform\", \"attachment\": \"body\", \"keys\": [{ \"time\": 0 }] }",
            "$.animations[0].timelines[0].attachment", "'body' of slot 'body' in skin 'default' is not a mesh or bounding box" },
        { "animations[0].timelines[0] = { \"slot\": \"cloth\", \"type\": \"deform\", \"attachment\": \"sheet\", \"keys\": [{ \"time\": 0 }] }",
            "$.animations[0].timelines[0].attachment", "no skin has an attachment 'sheet' for slot 'cloth'" },
        { "animations[0].timelines[0] = { \"slot\": \"cloth\", \"type\": \"deform\", \"attachment\": \"cloth\", \"keys\": [{ \"time\": 0, \"offsets\": [[0, 0], [0, 0], [0, 0], [1, 1]] }] }",
            "$.animations[0].timelines[0].keys[0].offsets", "'cloth' has 3 vertices, found 4 offsets" },
        { "skins[0].attachments[1] = { \"slot\": \"cloth\", \"name\": \"hit\", \"type\": \"boundingBox\", \"vertices\": [[0, 0], [1, 0]] }",
            "$.skins[0].attachments[1]", "a bounding box needs 3 to" },
        { "skins[0].attachments[1] = { \"slot\": \"cloth\", \"name\": \"hand\", \"type\": \"point\", \"sprite\": \"left\" }",
            "$.skins[0].attachments[1].sprite", "unknown key 'sprite'" },
        { "version = 2", "$", "unsupported version" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_skeleton_names_the_file_and_the_element(string change, string where, string problem)
    {
        // The edit goes into the tree itself, so the reader sees the damaged version when the
        // fixture turns it back into text.
        var document = Valid();
        Change(document, change);

        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonFixture.Read(document));
        Assert.Equal("test.skeleton.json", e.File);
        Assert.Equal(where, e.Where);
        // Matching a part is enough here, because some rows give only the beginning of the
        // message.
        Assert.Contains(problem, e.Problem);
        // The message must open with file and path, in that order, so that a log line alone leads
        // to the element.
        Assert.StartsWith($"test.skeleton.json: {where}: ", e.Message);
    }

    [Fact]
    public void The_valid_fixture_reads_and_broken_json_is_named_with_its_line_and_column()
    {
        // Guards the damage cases: if the starting document were itself invalid, they could fail
        // for the wrong reason. The name is the file name without ".skeleton.json", and the
        // duration is the time of the last key.
        var data = SkeletonFixture.Read(Valid());
        Assert.Equal("test", data.name);
        Assert.Equal(1, data.animationCount);
        Assert.Equal(1f, data.animations[0].duration);

        // Line and column count from 1. In the third line the brackets open at column 12, and the
        // stray closing brace stands at column 14.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonReader.Read("{\n  \"format\": \"corvel-skeleton\",\n  \"bones\": [ }", "a.json", SkeletonFixture.Sprites));
        Assert.StartsWith("a.json: line 3, column 14: not valid JSON", e.Message);
    }

    /// <summary>Applies "path = json value" to the document (path segments by name and [index]).</summary>
    private static void Change(JsonObject document, string change)
    {
        // Splits at the first " = ", whose three characters are skipped, so the value may contain
        // anything that parses as JSON.
        var (path, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
        // Turns indices into ordinary segments: "weights[1][0].weight" becomes
        // "weights.1.0.weight" and splits into four parts.
        var parts = path.Replace("]", "").Replace("[", ".").Split('.');
        JsonNode node = document;
        foreach (var part in parts[..^1])
        {
            // Walks down to the parent of the target. A numeric segment indexes an array and any
            // other names an object's key, so an object key made of digits could not be reached.
            node = int.TryParse(part, out var i) ? node[i]! : node[part]!;
        }

        var last = parts[^1];
        if (int.TryParse(last, out var index))
        {
            // Replaces an element that must already exist, since assigning past the end of a
            // JsonArray throws.
            node[index] = JsonNode.Parse(value);
        }
        else
        {
            // Assigning by name replaces a key or adds a new one, which is how the misspelt
            // "rotaton" gets into the document.
            node[last] = JsonNode.Parse(value);
        }
    }
}
