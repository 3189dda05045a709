/*
 * Puts SVG drawings and synth recipes into the ui bundle and checks the sprites and clips the
 * engine loads from it, down to single pixels and samples. The good case builds the same source
 * twice, in memory and to disk, and compares the bytes before loading. The bad cases write one
 * faulty file and expect a ContentBuildException naming it. Dispose unloads the bundles, which are
 * static engine state, before the host and the source go.
 */
using Corvel.Content.Build;
using Corvel.Engine;

namespace Corvel.Content.Tests.Build;

/// <summary>Vector art rendered and sounds synthesised at build time load as the sprites and clips they stand for.</summary>
[Collection("Engine")]
public sealed class MadeArtTests : IDisposable
{
    /// <summary>
    /// The rectangle starts 4 units in, so the image's corners stay transparent, and its gradient
    /// runs from light gold at the top to dark gold at the bottom.
    /// </summary>
    private const string Badge = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="40" viewBox="0 0 64 40">
          <defs><linearGradient id="gold" x1="0" y1="0" x2="0" y2="1">
            <stop offset="0" stop-color="#FFE680"/><stop offset="1" stop-color="#B07800"/></linearGradient></defs>
          <rect x="4" y="4" width="56" height="32" rx="10" fill="url(#gold)" stroke="#FFFFFF" stroke-width="2"/>
        </svg>
        """;

    /// <summary>
    /// The voices end at 0.2, 0.05 + 0.15 = 0.2 and 0.03 seconds, which leaves the last 0.05
    /// seconds of the clip silent.
    /// </summary>
    private const string Coin = """
        { "sampleRate": 22050, "duration": 0.25, "volume": 0.9,
          "voices": [ { "wave": "sine", "from": 1800, "to": 2400, "length": 0.2, "decay": 0.06, "volume": 0.6 },
                      { "wave": "triangle", "from": 2700, "start": 0.05, "length": 0.15, "decay": 0.05, "vibrato": [30, 0.01] },
                      { "wave": "noise", "length": 0.03, "lowpass": 4000, "volume": 0.2 } ] }
        """;

    private readonly SourceFixture _source = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void An_svg_becomes_the_sprite_of_its_name_and_a_synth_recipe_the_clip_of_its_name_the_same_bytes_every_build()
    {
        _source.Write("bundles/ui/badge.svg", Badge);
        // The settings file belongs to the drawing through the shared name badge and gives the
        // sprite its borders.
        _source.Write("bundles/ui/badge.sprite.json", """{ "border": [12, 12, 12, 12] }""");
        _source.Write("bundles/ui/sounds/coin.synth.json", Coin);

        var first = ContentBuilder.BuildInMemory(_source.Source, new ContentBuildOptions(AllowPartial: true))["ui"];
        _source.Build("1.0.0");
        // Rendering and synthesis run once for each build, so equal bytes show that neither varies
        // between runs.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_source.Package, "ui")));

        var ui = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "ui"))!;
        var badge = ui.LoadAsset<Sprite>("badge")!;
        Assert.Equal((64f, 40f, 12f), (badge.rect.width, badge.rect.height, badge.border.x));
        var texture = badge.texture;
        Assert.Equal(0, texture.GetPixel32(1, 1).a);
        // Rows count from the bottom: in an image 40 high, y = 32 is near the top edge and y = 8
        // near the lower one.
        var top = texture.GetPixel32(32, 32);
        var bottom = texture.GetPixel32(32, 8);
        Assert.True(top.a == 255 && top.r > 240 && top.g > bottom.g && bottom.b < 40, $"a gold gradient, light at the top: {top} over {bottom}");

        var clip = ui.LoadAsset<AudioClip>("coin")!;
        // 0.25 * 22050 is 5512.5, and the cast cuts it to 5512 samples.
        Assert.Equal((1, 22050, (int)(0.25 * 22050)), (clip.channels, clip.frequency, clip.samples));
        var samples = new float[clip.samples];
        clip.GetData(samples, 0);
        // The loudest sample has to come out near the recipe's overall volume of 0.9.
        Assert.InRange(samples.Max(Math.Abs), 0.85f, 0.91f);
        // Index 0.24 * 22050 = 5292 lies well past the end of the voices at 0.2 seconds, sample
        // 4410.
        Assert.True(samples[^1] == 0 && samples[(int)(0.24 * 22050)] == 0, "silence after the voices end");
    }

    /// <summary>
    /// The icon.svg row holds a valid drawing; it fails because the fixture already has an icon in
    /// ui. The recipe rows fail on a missing duration, an unknown wave, a duration out of range and
    /// an unknown key.
    /// </summary>
    [Theory]
    [InlineData("bundles/ui/bad.svg", "<svg", "not a readable SVG")]
    [InlineData("bundles/ui/huge.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9000\" height=\"10\"/>", "outside 1 to 4096 pixels")]
    [InlineData("bundles/ui/icon.svg", Badge, "also exists in the source")]
    [InlineData("bundles/ui/a.synth.json", "{ \"voices\": [] }", "$.duration: required")]
    [InlineData("bundles/ui/a.synth.json", "{ \"duration\": 0.1, \"voices\": [ { \"wave\": \"organ\" } ] }", "$.voices[0].wave: \"organ\"")]
    [InlineData("bundles/ui/a.synth.json", "{ \"duration\": 99, \"voices\": [] }", "$.duration: expected a number from 0.01 to 30")]
    [InlineData("bundles/ui/a.synth.json", "{ \"duration\": 1, \"voices\": [ { \"pitch\": 3 } ] }", "unknown key \"pitch\"")]
    public void A_bad_svg_or_recipe_fails_the_build_naming_the_file(string file, string text, string problem)
    {
        _source.Write(file, text);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.EndsWith(file, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }
}
