/*
 * Checks that particle systems can be read from JSON templates, copied with Object.Instantiate and
 * written back without losing settings. The tests start from the Sparks text, either as it is or
 * with one piece replaced. TemplateReader turns the text into a template object, copies of it are
 * run for 1 s, and their particles are compared with the values in the text or with those of
 * another copy. Damaged text must instead raise an exception that names the JSON path of the bad
 * value.
 */
using Corvel.Engine.Templates;

namespace Corvel.Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleTemplateTests : IDisposable
{
    /// <summary>
    /// Lives of 5 to 6 s outlast the 1 s runs, so no particle dies and counts equal births. A start
    /// speed of zero keeps the particles within the circle's radius of 30, and the fixed seed makes
    /// runs repeatable. The damage test replaces exact pieces of this text, so a change in spacing
    /// or values here must be made in its rows too.
    /// </summary>
    private const string Sparks = """
        {
          "format": "corvel-template", "version": 1,
          "root": {
            "name": "Sparks",
            "transform": { "localPosition": [400, 300, 0] },
            "components": [
              { "type": "ParticleSystem", "fields": {
                  "randomSeed": 3, "useAutoRandomSeed": false,
                  "main": { "duration": 2, "startLifetime": { "mode": "TwoConstants", "constantMin": 5, "constantMax": 6 },
                            "startSpeed": 0, "startSize": 12, "startColor": "#FFCC00", "maxParticles": 100 },
                  "emission": { "rateOverTime": 8, "bursts": [ { "time": 0, "count": 10 } ] },
                  "shape": { "shapeType": "Circle", "radius": 30 },
                  "colorOverLifetime": { "enabled": true, "color": { "mode": "Gradient", "gradientMax": {
                      "colorKeys": [ { "color": "white", "time": 1 }, { "color": "white", "time": 0 } ],
                      "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } } }
              } },
              { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": -2 } }
            ]
          }
        }
        """;

    private readonly TestHost _t = new();

    public ParticleTemplateTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_template_sets_every_module_and_each_copy_runs_on_its_own_settings()
    {
        var template = TemplateReader.ReadTemplate(Sparks, "sparks.template.json");
        var first = Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        var second = Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Changing one copy must touch neither the other copy, which passes 5 and reaches 18, nor
        // the template, which keeps its 100.
        second.main.maxParticles = 5;

        ParticleScene.Run(_t, 1f);

        Assert.Equal(10 + 8, first.particleCount);
        Assert.Equal(5, second.particleCount);
        Assert.Equal(100, template.GetComponent<ParticleSystem>()!.main.maxParticles);
        Assert.Equal(-2, first.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        var particles = new ParticleSystem.Particle[first.particleCount];
        first.GetParticles(particles);
        Assert.All(particles, p =>
        {
            Assert.InRange(p.startLifetime, 5f, 6f);
            Assert.Equal(new Color32(255, 204, 0, 255), p.startColor);
            Assert.InRange(p.position.magnitude, 0f, 30.001f);
        });
        // Fading out over the life: drawn alpha below the start alpha.
        Assert.All(DrawList.Current.Vertices.ToArray(), v => Assert.InRange(v.color.a, (byte)200, (byte)254));
    }

    [Fact]
    public void A_written_particle_system_reads_back_and_runs_the_same()
    {
        var original = Object.Instantiate(TemplateReader.ReadTemplate(Sparks, "sparks.template.json")).GetComponent<ParticleSystem>()!;
        // A curve times a multiplier, here 2 × 4 up to 2 × 8, replaces the template's constant 12,
        // so a loss of either part in writing would show in the sizes.
        original.main.startSize = new ParticleSystem.MinMaxCurve(2f, AnimationCurve.Linear(0f, 4f, 1f, 8f));
        original.textureSheetAnimation.enabled = true;

        var written = TemplateWriter.Write(original.gameObject);
        var copy = Object.Instantiate(TemplateReader.ReadTemplate(written, "written.template.json")).GetComponent<ParticleSystem>()!;
        // The original was instantiated with the old start size. Clearing and playing again starts
        // it from time zero with the new one, level with the fresh copy.
        original.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        original.Play();
        ParticleScene.Run(_t, 1f);

        Assert.True(copy.textureSheetAnimation.enabled);
        Assert.Equal(original.particleCount, copy.particleCount);
        Assert.Equal(Sizes(original), Sizes(copy));

        // Keeps the particles' order and compares exact floats, so both systems must emit the same
        // sizes in the same sequence.
        static float[] Sizes(ParticleSystem ps)
        {
            var particles = new ParticleSystem.Particle[ps.particleCount];
            ps.GetParticles(particles);
            return particles.Select(p => p.startSize).ToArray();
        }
    }

    /// <summary>
    /// The rows cover a string in place of a number, an unknown enum name, an unknown field and an
    /// array in place of a count.
    /// </summary>
    [Theory]
    [InlineData("\"startSpeed\": 0", "\"startSpeed\": \"fast\"", "$.root.components[0].fields.main.startSpeed")]
    [InlineData("\"shapeType\": \"Circle\"", "\"shapeType\": \"Star\"", "$.root.components[0].fields.shape.shapeType")]
    [InlineData("\"startSpeed\": 0", "\"sparkle\": 1", "$.root.components[0].fields.main.sparkle")]
    [InlineData("\"time\": 0, \"count\": 10", "\"time\": 0, \"count\": [10]", "$.root.components[0].fields.emission.bursts[0].count")]
    public void A_damaged_module_setting_names_its_place(string find, string replace, string where)
    {
        // Replace returns the text unchanged when nothing matches; the template would then load
        // and the missing exception would fail the test.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateReader.ReadTemplate(Sparks.Replace(find, replace), "sparks.template.json"));
        Assert.Contains(where, e.Message);
    }
}
