/*
 * Checks that an object tree written as template JSON comes back intact, and that faulty files are
 * refused with the exact place of the fault. The round trip goes from TemplateWriter to
 * TemplateReader and then through Instantiate, with one callback turning an asset into a reference
 * and another turning it back. Fields is the component that carries the values under test.
 */
using Corvel.Engine.Templates;

namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_written_template_reads_back_and_instantiates_with_references_and_assets()
    {
        var root = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(300, 40);
        var item = new GameObject("Item");
        item.transform.SetParent(root.transform, false);
        // Both children share a name on purpose: a reference told apart by name alone could land
        // on the first one, while fields.other points into the second.
        var second = new GameObject("Item");
        second.transform.SetParent(root.transform, false);
        var fields = root.AddComponent<Fields>();
        fields.count = 3;
        fields.mode = Fields.Mode.Fast;
        fields.tint = new Color(1, 0, 0, 0.5f);
        fields.offset = new Vector3(1, 2, 3);
        fields.other = second.AddComponent<Fields>();
        fields.asset = new Marker { name = "logo" };
        fields.list = [item, second];
        fields.curve = AnimationCurve.EaseInOut(0, 0, 2, 1);
        item.SetActive(false);
        // Kept in a local because the callbacks need the asset after the root is destroyed.
        var marker = fields.asset;

        var json = TemplateWriter.Write(root, o => o == marker ? new AssetReference("ui", "logo", typeof(Marker)) : null);
        // With the original gone, the checks below can only be met by objects built from the JSON.
        Object.DestroyImmediate(root);
        var template = TemplateReader.ReadTemplate(json, "panel.template.json", r => r.Name == "logo" ? marker : null);

        // A template lives outside every scene until it is instantiated.
        Assert.Null(GameObject.Find("Panel"));
        var copy = Object.Instantiate(template);
        var f = copy.GetComponent<Fields>()!;
        Assert.Equal(3, f.count);
        Assert.Equal(Fields.Mode.Fast, f.mode);
        Assert.Equal(0.5f, f.tint.a, 2);
        Assert.Equal(new Vector3(1, 2, 3), f.offset);
        Assert.Same(copy.transform.GetChild(1).GetComponent<Fields>(), f.other);
        Assert.Same(marker, f.asset);
        Assert.Same(copy.transform.GetChild(0).gameObject, f.list![0]);
        Assert.False(f.list[0]!.activeSelf);
        // The curve eases from 0 at time 0 to 1 at time 2, so by symmetry it is 0.5 halfway, at
        // time 1.
        Assert.Equal(0.5f, f.curve!.Evaluate(1), 3);
        Assert.Equal(new Vector2(300, 40), ((RectTransform)copy.transform).sizeDelta);
        // Reading the template must not add to the count; only the instantiated copy wakes.
        Assert.Equal(1, f.Awakes);
    }

    /// <summary>
    /// Each row pairs a file's text with the expected place of its fault: a path from the root $,
    /// or line and column where the JSON itself cannot be parsed. The full name of Fields is
    /// written out in the rows, so after a rename they would fail at the type instead of at the
    /// field.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"format":"corvel-template","version":1,"root":{"name":"a","components":[{"type":"NoSuchThing"}]}}""", "$.root.components[0].type" },
        { """{"format":"corvel-template","version":1,"root":{"name":"a","components":[{"type":"Corvel.Engine.Tests.Core.TemplateTests+Fields","fields":{"other":{"$ref":"Missing"}}}]}}""", "$.root.components[0].fields.other" },
        { """{"format":"corvel-template","version":1,"root":{"name":"a","components":[{"type":"Corvel.Engine.Tests.Core.TemplateTests+Fields","fields":{"count":"three"}}]}}""", "$.root.components[0].fields.count" },
        { """{"format":"corvel-template","version":1,"root":{"name":"a","components":[{"type":"Corvel.Engine.Tests.Core.TemplateTests+Fields","fields":{"nope":1}}]}}""", "$.root.components[0].fields.nope" },
        { """{"format":"corvel-template","version":1,"root":{"name":"a","children":[{"name":"b","components":[{"type":"Corvel.Engine.Tests.Core.TemplateTests+Fields","fields":{"asset":{"$asset":{"bundle":"x","name":"y"}}}}]}]}}""", "$.root.children[0].components[0].fields.asset" },
        { """{"format":"corvel-template","version":2,"root":{"name":"a"}}""", "$.version" },
        { """{"format":"something","version":1}""", "$.format" },
        { """{"format":"corvel-template", "version":1, "root": {"name": "a",}""", "line 1, column 65" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_template_is_refused_with_the_place_in_the_file(string json, string where)
    {
        // The callback finds no asset, which is what makes the row with the asset reference fail.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateReader.ReadTemplate(json, "bad.template.json", _ => null));
        Assert.Equal(where, e.Where);
        Assert.StartsWith("bad.template.json: " + where, e.Message);
    }

    /// <summary>
    /// Neither a game object nor a component, so it can pass through the JSON only by way of the
    /// asset callbacks.
    /// </summary>
    public sealed class Marker : Object
    {
    }

    public sealed class Fields : MonoBehaviour
    {
        public int count;
        public Mode mode;
        public Color tint;
        public Vector3 offset;
        public Fields? other;
        public Marker? asset;
        public List<GameObject?>? list;
        public AnimationCurve? curve;

        /// <summary>
        /// The round trip uses Fast because Slow is the default value 0, and a lost field would go
        /// unnoticed with it.
        /// </summary>
        public enum Mode
        {
            Slow,
            Fast,
        }

        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }
}
