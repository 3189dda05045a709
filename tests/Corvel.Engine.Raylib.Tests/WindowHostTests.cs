/*
 * Builds small scenes in a real window, runs frames and checks the host by the colours of single
 * screenshot pixels, by its texture counters and by the input state. Scenes come from the
 * UiBuilder helpers, whose coordinates are window pixels from the top left, so the expected edges
 * can be worked out from the numbers in each test. Shaders have to be registered with the window's
 * host before a material that names them can draw with them. Screen effects live in a static list,
 * so the tests that add to it clear it in a finally block.
 */
using Corvel.Engine.UI;
using static Corvel.Engine.Raylib.Tests.UiBuilder;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>The window host's own jobs, seen in the window's pixels: GPU textures, clipping, material shaders, screen effects and input.</summary>
[Collection("Engine")]
public sealed class WindowHostTests
{
    /// <summary>
    /// Multiplies texture and tint, then turns each colour channel over and forces full opacity;
    /// running it twice gives back the first colour.
    /// </summary>
    private const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(1.0 - c.rgb, 1.0); }
        """;

    /// <summary>
    /// Reads neither texture nor tint, so the result depends on the two uniforms alone and shows
    /// whether the material's values arrived.
    /// </summary>
    private const string Flat = """
        #version 330
        uniform vec4 _Color;
        uniform float _Amount;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Color.rgb * _Amount, 1.0); }
        """;

    /// <summary>
    /// Outputs the colour at the centre of _Lut. The texture0 term is multiplied by 0.0 and adds
    /// nothing, but it makes the shader name both samplers, so a mix-up between them would show as
    /// a wrong colour.
    /// </summary>
    private const string Lookup = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _Lut;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(_Lut, vec2(0.5)).rgb + texture(texture0, fragTexCoord).rgb * 0.0, 1.0); }
        """;

    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowFact]
    public void A_texture_is_uploaded_once_refreshed_when_changed_and_freed_when_destroyed()
    {
        using var window = new WindowTestHost(200, 100);
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        Paint(texture, new Color32(255, 0, 0, 255));
        var raw = Box(Canvas(), "Picture", 20, 20, 60, 40).AddComponent<RawImage>();
        raw.texture = texture;

        // Ten frames with a single upload show that the texture is not sent again for each frame.
        var shot = window.Screenshot(frames: 10);
        Assert.Equal(new Color32(255, 0, 0, 255), shot.At(50, 40));
        Assert.Equal(1, window.Host.Textures.Uploads);

        Paint(texture, new Color32(0, 0, 255, 255));
        shot = window.Screenshot(frames: 5);
        Assert.Equal(new Color32(0, 0, 255, 255), shot.At(50, 40));
        // The repaint costs exactly one more upload, although five frames were drawn.
        Assert.Equal(2, window.Host.Textures.Uploads);

        // The count is compared with its earlier value, since the host may hold other textures
        // besides this one.
        var held = window.Host.Textures.Count;
        Object.Destroy(texture);
        // The texture is released in the course of a frame, so one has to run before the count is
        // read.
        window.Host.RunFrame();
        Assert.Equal(held - 1, window.Host.Textures.Count);
        // The image now draws plain white.
        Assert.Equal(new Color32(255, 255, 255, 255), window.Screenshot().At(50, 40));
    }

    [WindowFact]
    public void Unloading_a_bundle_with_its_objects_frees_its_textures_on_the_GPU()
    {
        using var window = new WindowTestHost(200, 100);
        var writer = new BundleWriter("pictures");
        // Four pixels of four bytes each (red, green, blue, alpha), 16 bytes in all, every pixel
        // opaque green.
        writer.AddTexture("green", 2, 2, Enumerable.Repeat(new byte[] { 0, 255, 0, 255 }, 4).SelectMany(p => p).ToArray(), FilterMode.Point);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        var raw = Box(Canvas(), "Picture", 20, 20, 60, 40).AddComponent<RawImage>();
        raw.texture = bundle.LoadAsset<Texture2D>("green");
        Assert.Equal(new Color32(0, 255, 0, 255), window.Screenshot().At(50, 40));
        var held = window.Host.Textures.Count;

        // Passing true also destroys the objects loaded from the bundle, among them the texture
        // that the picture still refers to.
        bundle.Unload(true);
        window.Host.RunFrame();

        Assert.Equal(held - 1, window.Host.Textures.Count);
    }

    [WindowFact]
    public void A_sliced_sprite_keeps_its_borders_while_the_centre_stretches()
    {
        using var window = new WindowTestHost(300, 100);
        // 12×12: a 4-pixel red frame around green.
        var texture = new Texture2D(12, 12) { filterMode = FilterMode.Point };
        // i % 12 is the column and i / 12 the row. Index 52 is column 4, row 4, the first green
        // pixel; index 47 is column 11, row 3, and so red.
        texture.SetPixels32(Enumerable.Range(0, 144)
            .Select(i => i % 12 is < 4 or >= 8 || i / 12 is < 4 or >= 8 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255))
            .ToArray());
        texture.Apply();
        // The last argument gives the borders, 4 pixels on each side, which match the red frame.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(4, 4, 4, 4));
        var canvas = Canvas();
        var sliced = Image(canvas, "Sliced", 10, 10, 120, 60, Color.white);
        sliced.sprite = sprite;
        sliced.type = Corvel.Engine.UI.Image.Type.Sliced;
        var simple = Image(canvas, "Simple", 160, 10, 120, 60, Color.white);
        simple.sprite = sprite;

        var shot = window.Screenshot();
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        // Sliced: a 4-pixel frame at any size.
        Assert.Equal(red, shot.At(11, 40));
        // The image covers x 10 to 130 and y 10 to 70, so the red points lie one or two pixels
        // inside its edges.
        Assert.Equal(red, shot.At(70, 12));
        Assert.Equal(red, shot.At(128, 40));
        Assert.Equal(red, shot.At(70, 68));
        // Ten pixels in from the left is past the 4-pixel border. Had the frame been stretched
        // with the image, it would be 40 pixels wide here and this point red.
        Assert.Equal(green, shot.At(20, 40));
        Assert.Equal(green, shot.At(70, 20));
        Assert.Equal(green, shot.At(119, 60));
        // Simple: the frame stretches with the picture (a third of each side).
        Assert.Equal(red, shot.At(160 + 20, 40));
        // The frame takes 120 / 3 = 40 pixels at each side, so 20 pixels in is red and 60 is in
        // the green middle.
        Assert.Equal(green, shot.At(160 + 60, 40));
    }

    [WindowFact]
    public void A_mask_clips_its_children_to_its_rectangle()
    {
        using var window = new WindowTestHost(200, 100);
        var mask = Box(Canvas(), "Mask", 50, 20, 60, 40);
        mask.AddComponent<RectMask2D>();
        // The offset undoes the mask's own position, so the child covers the whole 200×100 window
        // and any black pixel must come from the clipping.
        Image(mask, "Wide", -50, -20, 200, 100, Color.red);

        var shot = window.Screenshot();
        Assert.Equal(new Color32(255, 0, 0, 255), shot.At(51, 21));
        // The mask covers x 50 to 110 and y 20 to 60. The two red points lie just inside opposite
        // corners, and the four black ones lie two pixels outside each side.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.At(108, 58));
        Assert.Equal(Black, shot.At(48, 40));
        Assert.Equal(Black, shot.At(112, 40));
        Assert.Equal(Black, shot.At(80, 18));
        Assert.Equal(Black, shot.At(80, 62));
    }

    [WindowFact]
    public void A_material_draws_with_its_registered_shader_and_uniforms()
    {
        using var window = new WindowTestHost(200, 100);
        window.Host.Shaders.Register("Test/Flat", Flat);
        var canvas = Canvas();
        var material = new Material("Test/Flat") { color = new Color(0, 1, 0, 1) };
        // Green 1 times 0.5 is 127.5 of 255, which may round either way, hence the tolerance of 2
        // in the check.
        material.SetFloat("_Amount", 0.5f);
        Image(canvas, "Shaded", 10, 10, 50, 50, Color.red).material = material;
        // A material whose shader name is not registered must not stop the drawing; the image
        // keeps its plain red.
        Image(canvas, "Unknown", 100, 10, 50, 50, Color.red).material = new Material("Test/NotRegistered");

        var shot = window.Screenshot();
        Assert.True(ScreenshotPixels.Near(new Color32(0, 128, 0, 255), shot.At(35, 35), 2), $"shaded pixel is {shot.At(35, 35)}");
        Assert.Equal(new Color32(255, 0, 0, 255), shot.At(125, 35));
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_is_refused()
    {
        using var window = new WindowTestHost(100, 100);
        var e = Assert.Throws<ArgumentException>(() => window.Host.Shaders.Register("Test/Broken", "#version 330\nvoid main() { nonsense }"));
        Assert.Contains("Test/Broken", e.Message);
        // A refused shader must leave no entry behind under its name.
        Assert.False(window.Host.Shaders.Contains("Test/Broken"));
    }

    [WindowFact]
    public void Screen_effects_run_over_the_whole_image_in_order()
    {
        using var window = new WindowTestHost(200, 100);
        window.Host.Shaders.Register("Test/Invert", Invert);
        Image(Canvas(), "Swatch", 10, 10, 50, 50, Color.red);
        var first = new Material("Test/Invert");
        var second = new Material("Test/Invert");
        try
        {
            ScreenEffects.Add(first);
            var shot = window.Screenshot();
            // Inverted red is cyan and the black background turns white. The swatch covers y 10 to
            // 60; upside down it would cover 40 to 90, so y 30 would be white and y 70 cyan.
            Assert.Equal(new Color32(0, 255, 255, 255), shot.At(30, 30));
            Assert.Equal(new Color32(255, 255, 255, 255), shot.At(150, 80));
            // The image is not turned over by the pass.
            Assert.Equal(new Color32(255, 255, 255, 255), shot.At(30, 70));

            // The second pass works on the output of the first, so the two cancel out and the
            // plain picture is back.
            ScreenEffects.Add(second);
            shot = window.Screenshot();
            Assert.Equal(new Color32(255, 0, 0, 255), shot.At(30, 30));
            Assert.Equal(Black, shot.At(150, 80));

            // With the second material destroyed and an unregistered one added, only the first
            // still has an effect, so the swatch is cyan again.
            Object.DestroyImmediate(second);
            ScreenEffects.Add(new Material("Test/NotRegistered"));
            Assert.Equal(new Color32(0, 255, 255, 255), window.Screenshot().At(30, 30));
        }
        finally
        {
            // The list is static and would otherwise carry the effects into later tests, even
            // after a failed assertion.
            ScreenEffects.Clear();
        }
    }

    [WindowFact]
    public void A_material_texture_reaches_its_sampler_in_draws_and_screen_effects()
    {
        using var window = new WindowTestHost(200, 100);
        window.Host.Shaders.Register("Test/Lookup", Lookup);
        var green = new Texture2D(1, 1);
        Paint(green, new Color32(0, 255, 0, 255));
        var blue = new Texture2D(1, 1);
        Paint(blue, new Color32(0, 0, 255, 255));
        var drawn = new Material("Test/Lookup");
        drawn.SetTexture("_Lut", green);
        // The image is tinted red, so a green pixel can only have come from the _Lut texture.
        Image(Canvas(), "Looked up", 10, 10, 50, 50, Color.red).material = drawn;

        Assert.Equal(new Color32(0, 255, 0, 255), window.Screenshot().At(35, 35));

        var effect = new Material("Test/Lookup");
        effect.SetTexture("_Lut", blue);
        try
        {
            ScreenEffects.Add(effect);
            var shot = window.Screenshot();
            // The effect has its own _Lut, so blue must replace both the green image and the empty
            // background.
            Assert.Equal(new Color32(0, 0, 255, 255), shot.At(35, 35));
            Assert.Equal(new Color32(0, 0, 255, 255), shot.At(150, 80));
        }
        finally
        {
            ScreenEffects.Clear();
        }
    }

    [WindowFact]
    public void Frames_keep_to_the_target_frame_rate_and_time_is_real()
    {
        using var window = new WindowTestHost(100, 100);
        Application.targetFrameRate = 20;
        // One frame runs before the clock starts, so the work of the first frame is not measured.
        window.Host.RunFrame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var start = Time.unscaledTime;
        for (var i = 0; i < 10; i++)
        {
            window.Host.RunFrame();
        }

        // At most 20 frames a second: ten take half a second or more, and engine time is that time.
        var elapsed = clock.Elapsed.TotalSeconds;
        // Ten frames of 1/20 s make 0.5 s; 0.45 leaves some room for timer error.
        Assert.True(elapsed >= 0.45, $"ten frames took {elapsed:F3} s");
        Assert.InRange(Time.unscaledTime - start, 0.45f, (float)elapsed + 0.1f);
    }

    [WindowFact]
    public void A_click_in_the_window_reaches_the_button_under_the_pointer()
    {
        using var window = new WindowTestHost(200, 100);
        EventSystem();
        var canvas = Canvas();
        var button = Image(canvas, "Button", 20, 20, 80, 40, Color.white).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        using var desktop = new FakeDesktopInput();

        // The button covers x 20 to 100, so the click at 150 misses it and the one at 60 hits.
        desktop.Click(window, 150, 40);
        Assert.Equal(0, clicks);
        desktop.Click(window, 60, 40);
        Assert.Equal(1, clicks);
        // The engine's mouse position counts y from the bottom: 100 - 40 = 60.
        Assert.Equal(new Vector2(60, 60), (Vector2)Input.mousePosition);

        desktop.ScrollUp();
        window.RunUntil(() => Input.mouseScrollDelta.y > 0);
        // The scroll delta belongs to a single frame, so it must be back at zero in the next one
        // without new wheel input.
        window.Host.RunFrame();
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [WindowFact]
    public void Typed_keys_reach_a_focused_input_field()
    {
        using var window = new WindowTestHost(300, 100);
        EventSystem();
        var canvas = Canvas();
        var box = Image(canvas, "Field", 20, 20, 200, 40, Color.white).gameObject;
        var label = Box(box, "Text", 0, 0, 200, 40).AddComponent<Text>();
        label.color = Color.black;
        var field = box.AddComponent<InputField>();
        field.textComponent = label;
        using var desktop = new FakeDesktopInput();

        desktop.Click(window, 100, 40);
        Assert.True(field.isFocused);
        foreach (var key in new[] { "a", "b", "BackSpace", "c" })
        {
            desktop.Key(key);
            // One key per frame keeps the typed order (Raylib reports erasing apart from characters).
            var before = field.text;
            // Waits for any change rather than a longer text, because BackSpace shortens it: "a",
            // "ab", "a", "ac".
            window.RunUntil(() => field.text != before);
        }

        Assert.Equal("ac", field.text);
    }

    /// <summary>
    /// Fills the whole texture with one colour and applies it. The upload test relies on a second
    /// call being noticed as a change to a texture already in use.
    /// </summary>
    private static void Paint(Texture2D texture, Color32 color)
    {
        texture.SetPixels32(Enumerable.Repeat(color, texture.width * texture.height).ToArray());
        texture.Apply();
    }
}
