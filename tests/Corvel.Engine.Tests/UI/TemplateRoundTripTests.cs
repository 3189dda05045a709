/*
 * Builds interface scenes, passes them through the template writer and reader, and checks that the
 * instantiated result holds the same values. The first test goes the full way: scene to JSON,
 * source destroyed, JSON to template, template to copy, then a frame that must draw the copy. The
 * second starts from JSON written by hand with property names in place of saved field names. The
 * third uses reflection to check that such names work across the interface components. All tests
 * share one engine host per instance and the static screen size.
 */
using Corvel.Engine.EventSystems;
using Corvel.Engine.Templates;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters because they change static
/// engine state such as the screen size.
/// </summary>
[Collection("Engine")]
public sealed class TemplateRoundTripTests : IDisposable
{
    private readonly TestHost _t = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// screen size is set.
    /// </summary>
    public TemplateRoundTripTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_loading_screen_of_every_control_survives_writing_reading_and_instantiating()
    {
        // The border of 8 on each side leaves a middle of 14 by 14 pixels (30 - 8 - 8), so the
        // sliced image type set below has something to stretch.
        var sprite = Sprite.Create(new Texture2D(30, 30) { name = "frame" }, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
        var canvas = UiScene.Canvas("Loading");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.referenceResolution = new Vector2(720, 1280);
        var bg = UiScene.Image(canvas.transform, "bg", new Vector2(100, 100), null, Color.red);
        bg.sprite = sprite;
        bg.type = Image.Type.Sliced;
        UiScene.Rect(canvas.transform, "logo", new Vector2(64, 64)).gameObject.AddComponent<RawImage>().uvRect = new Rect(0, 0, 0.5f, 0.5f);
        var label = UiScene.Rect(canvas.transform, "status", new Vector2(300, 40)).gameObject.AddComponent<Engine.UI.Text>();
        label.text = "Loading <b>…</b>";
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var slider = EventSystems.EventRoutingTests.BuildSlider(canvas.transform);
        slider.value = 0.5f;
        var button = UiScene.Image(canvas.transform, "confirm", new Vector2(120, 40)).gameObject.AddComponent<Button>();
        var colors = button.colors;
        colors.pressedColor = Color.blue;
        button.colors = colors;
        var trigger = button.gameObject.AddComponent<EventTrigger>();
        // Only the event type is filled in; the check on the copy expects exactly one entry, so a
        // lost or doubled list element fails.
        trigger.triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.PointerDown });
        var list = UiScene.Rect(canvas.transform, "list", new Vector2(200, 200));
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(1, 2, 3, 4);
        grid.cellSize = new Vector2(40, 40);
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = canvas.gameObject.AddComponent<ScrollRect>();
        scroll.content = list;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var field = UiScene.Rect(canvas.transform, "name", new Vector2(200, 40)).gameObject.AddComponent<InputField>();
        field.textComponent = UiScene.Rect(field.transform, "typed", new Vector2(200, 40)).gameObject.AddComponent<Engine.UI.Text>();
        field.characterLimit = 8;
        field.contentType = InputField.ContentType.Pin;
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.75f;

        // The sprite is an asset and not part of the hierarchy, so the callback names it by
        // reference; for any other object it returns null. The name "frame" given here is what the
        // reader's callback looks for.
        var json = TemplateWriter.Write(canvas.gameObject, o => ReferenceEquals(o, sprite) ? new AssetReference("uiinit", "frame", typeof(Sprite)) : null);
        // The source goes before the JSON is read, so the copy cannot lean on objects of the scene
        // it was written from.
        Object.DestroyImmediate(canvas.gameObject);
        // Resolves the asset reference back to the very same sprite instance, which is why the
        // image can be compared with Assert.Same later.
        var template = TemplateReader.ReadTemplate(json, "uiinit.template.json", r => r.Name == "frame" ? sprite : null);
        var copy = Object.Instantiate(template);

        var c = copy.transform;
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, copy.GetComponent<CanvasScaler>()!.screenMatchMode);
        var bgCopy = c.Find("bg")!.GetComponent<Image>()!;
        Assert.Same(sprite, bgCopy.sprite);
        Assert.Equal((Image.Type.Sliced, Color.red), (bgCopy.type, bgCopy.color));
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), c.Find("logo")!.GetComponent<RawImage>()!.uvRect);
        var labelCopy = c.Find("status")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(("Loading <b>…</b>", TextAnchor.MiddleCenter), (labelCopy.text, labelCopy.alignment));
        var sliderCopy = c.Find("slider")!.GetComponent<Slider>()!;
        Assert.Equal(0.5f, sliderCopy.value);
        // References inside the hierarchy must point at the copy's own children, so the expected
        // object is looked up by path below the copy and not taken from the source slider.
        Assert.Same(c.Find("slider/fill area/fill"), sliderCopy.fillRect);
        var buttonCopy = c.Find("confirm")!.GetComponent<Button>()!;
        Assert.Equal(Color.blue, buttonCopy.colors.pressedColor);
        Assert.Equal(EventTriggerType.PointerDown, buttonCopy.GetComponent<EventTrigger>()!.triggers.Single().eventID);
        var gridCopy = c.Find("list")!.GetComponent<GridLayoutGroup>()!;
        // The RectOffset arguments run left, right, top, bottom, and four different numbers expose
        // any swap between them.
        Assert.Equal((1, 2, 3, 4), (gridCopy.padding.left, gridCopy.padding.right, gridCopy.padding.top, gridCopy.padding.bottom));
        // Padding is a reference type: equal numbers are not enough, since a shared instance would
        // let a change to one grid move the other.
        Assert.NotSame(grid.padding, gridCopy.padding);
        Assert.Same(c.Find("list"), copy.GetComponent<ScrollRect>()!.content);
        var fieldCopy = c.Find("name")!.GetComponent<InputField>()!;
        Assert.Equal((8, InputField.ContentType.Pin), (fieldCopy.characterLimit, fieldCopy.contentType));
        Assert.Same(c.Find("name/typed")!.GetComponent<Engine.UI.Text>(), fieldCopy.textComponent);
        Assert.Equal(0.75f, copy.GetComponent<CanvasGroup>()!.alpha);

        // The copy is live: listeners added to it fire, and it draws.
        var clicks = 0;
        buttonCopy.onClick.AddListener(() => clicks++);
        buttonCopy.onClick.Invoke();
        Assert.Equal(1, clicks);
        // Drawn bounds exist only for what a frame has drawn, so one frame must run before they
        // are read.
        _t.Host.Frame(0.02);
        Assert.NotNull(UiScene.DrawnBounds(bgCopy));
        Assert.NotNull(UiScene.DrawnBounds(labelCopy));
    }

    [Fact]
    public void Hand_written_templates_may_name_saved_fields_by_their_property_names()
    {
        // The slider refers to "Fill" before that child appears in the text, so the reader has to
        // resolve references that point forward.
        const string json = """
            { "format": "corvel-template", "version": 1, "root": {
                "name": "Bar", "transform": { "type": "RectTransform", "sizeDelta": [200, 20] },
                "components": [
                  { "type": "Image", "fields": { "color": "#00FF00", "raycastTarget": false } },
                  { "type": "Slider", "fields": { "value": 0.25, "fillRect": { "$ref": "Fill" } } } ],
                "children": [ { "name": "Fill", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ] } ] } }
            """;

        var bar = Object.Instantiate(TemplateReader.ReadTemplate(json, "bar.template.json"));

        var image = bar.GetComponent<Image>()!;
        Assert.Equal(Color.green, image.color);
        Assert.False(image.raycastTarget);
        var slider = bar.GetComponent<Slider>()!;
        Assert.Equal(0.25f, slider.value);
        // Nothing in the JSON sets the anchors of Fill, so an x of 0.25 shows that the slider was
        // live after instantiation and applied its value to the rectangle it refers to.
        Assert.Equal(new Vector2(0.25f, 1f), slider.fillRect!.anchorMax);
    }

    [Fact]
    public void Every_saved_field_of_the_interface_components_can_be_named_by_its_property()
    {
        var types = typeof(Canvas).Assembly.GetExportedTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t.Namespace is "Corvel.Engine.UI" or "Corvel.Engine.EventSystems" or "Corvel.Engine.Lists" || t == typeof(Canvas) || t == typeof(CanvasGroup));
        var missing = new List<string>();
        var checkedFields = 0;
        foreach (var type in types)
        {
            // Saved fields without the "m_" prefix are skipped, because the naming rule below
            // applies just to prefixed ones.
            foreach (var field in SerializedFields.Of(type).Where(f => f.Name.StartsWith("m_", StringComparison.Ordinal)))
            {
                checkedFields++;
                // Drops the prefix and lowers the first letter: m_FillRect gives 'f' + "illRect",
                // that is fillRect. The lookup that follows is case-sensitive and finds public
                // properties, inherited ones included.
                var property = char.ToLowerInvariant(field.Name[2]) + field.Name[3..];
                if (type.GetProperty(property) is null)
                {
                    missing.Add($"{type.Name}.{field.Name}");
                }
            }
        }

        // Kept under the name the boot scenes already use; its property is supportRichText.
        Assert.Equal(["Text.m_RichText"], missing);
        // Guards the test against passing on too little: if the type filter or the field listing
        // found few fields, the list of missing names would prove nothing.
        Assert.True(checkedFields > 100, $"only {checkedFields} fields checked");
    }
}
