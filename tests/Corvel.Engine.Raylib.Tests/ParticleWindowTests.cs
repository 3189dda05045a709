namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// A particle system between two canvas layers in a real window: a red panel on the canvas at order 0,
/// one large green particle at order 5 over its middle, and a canvas at order 10 whose blue panel
/// covers the window's right half.
/// </summary>
[Collection("Engine")]
public sealed class ParticleWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowFact]
    public void A_particle_system_draws_between_the_canvas_layers_its_order_puts_it_between()
    {
        using var window = new WindowTestHost(400, 300);
        var under = UiBuilder.Canvas();
        UiBuilder.Image(under, "panel", 100, 50, 200, 200, Color.red);
        var over = UiBuilder.Canvas();
        over.GetComponent<Canvas>()!.sortingOrder = 10;
        UiBuilder.Image(over, "cover", 200, 0, 200, 300, Color.blue);
        var particles = Sparkle(new Vector3(200, 150, 0));
        particles.GetComponent<ParticleSystemRenderer>()!.sortingOrder = 5;

        var shot = window.Screenshot();

        // The particle covers window pixels 150..250 across and 100..200 down.
        Assert.Equal(Green, shot.At(160, 150));
        Assert.Equal(Green, shot.At(199, 110));
        Assert.Equal(Red, shot.At(110, 150));
        Assert.Equal(Red, shot.At(160, 60));
        Assert.Equal(Blue, shot.At(225, 150));
        Assert.Equal(Black, shot.At(50, 150));

        // Above the top layer it covers the blue panel too.
        particles.GetComponent<ParticleSystemRenderer>()!.sortingOrder = 20;
        shot = window.Screenshot(1);
        Assert.Equal(Green, shot.At(225, 150));
        Assert.Equal(Blue, shot.At(275, 150));
        Assert.Equal(Red, shot.At(110, 150));
    }

    /// <summary>One 100-pixel green particle, textured, held still at <paramref name="position"/>.</summary>
    private static ParticleSystem Sparkle(Vector3 position)
    {
        var go = new GameObject("sparkle");
        go.SetActive(false);
        go.transform.position = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 100f;
        ps.main.startColor = Color.green;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleSystem.Burst(0f, 1f)];
        var texture = new Texture2D(2, 2) { name = "white" };
        texture.SetPixels32([new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255)]);
        texture.Apply();
        ps.GetComponent<ParticleSystemRenderer>()!.texture = texture;
        go.SetActive(true);
        return ps;
    }
}
