using System.Text.Json.Nodes;
using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

/// <summary>Small skeleton files for the tests: a JSON tree to change, and the sprites they name.</summary>
internal static class SkeletonFixture
{
    public static readonly Texture2D Sheet = new(64, 32) { name = "sheet" };

    /// <summary>"left" is the left half of the sheet, "right" the right half.</summary>
    public static Sprite? Sprites(string name) => name switch
    {
        "left" => Sprite.Create(Sheet, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)),
        "right" => Sprite.Create(Sheet, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f)),
        _ => null,
    };

    public static JsonObject Document(string bones, string slots = "[]", string skins = "[]", string animations = "[]", string events = "[]") =>
        JsonNode.Parse($$"""
            { "format": "corvel-skeleton", "version": 1,
              "bones": {{bones}}, "slots": {{slots}}, "skins": {{skins}}, "events": {{events}}, "animations": {{animations}} }
            """)!.AsObject();

    public static SkeletonData Read(JsonObject document) => SkeletonReader.Read(document.ToJsonString(), "test.skeleton.json", Sprites);

    /// <summary>One bone "root" moved by one animation per timeline given, named "a0", "a1" …; two slots "s1", "s2".</summary>
    public static SkeletonData WithAnimations(params string[] timelines) => Read(Document(
        """[{ "name": "root", "x": 1, "y": 2, "rotation": 10, "scaleX": 2, "scaleY": 1 }]""",
        """[{ "name": "s1", "bone": "root", "attachment": "a", "color": "#FFFFFFFF" }, { "name": "s2", "bone": "root" }]""",
        """[{ "name": "default", "attachments": [{ "slot": "s1", "name": "a", "sprite": "left" }, { "slot": "s1", "name": "b", "sprite": "right" }] }]""",
        "[" + string.Join(",", timelines.Select((t, i) => $$"""{ "name": "a{{i}}", "timelines": [{{t}}] }""")) + "]",
        """[{ "name": "hit", "int": 1, "string": "x" }]"""));
}
