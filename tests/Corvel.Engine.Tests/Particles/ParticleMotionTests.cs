/*
 * Checks where particles start, how they move and what the renderer draws for them. Most tests
 * emit by hand with Emit, since the scene helper sets the rate to zero, then run frames of 1/8 s
 * and compare either the particles from GetParticles or the vertices in the draw list. Particle
 * positions have y pointing up while drawn positions have y pointing down on a screen 600 high, so
 * a system at y = 100 is drawn around y = 500.
 */
namespace Corvel.Engine.Tests.Particles;

/// <summary>
/// The tests read DrawList.Current and set Screen, both static, so they must not run in parallel
/// with other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class ParticleMotionTests : IDisposable
{
    private readonly TestHost _t = new();

    public ParticleMotionTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each predicate gets a start position and a velocity. The test sets a start speed of 1, so
    /// the velocity is also the unit direction and can be compared with Vector3.up or the
    /// normalized position. The extra 0.001 and 0.01 leave room for float rounding.
    /// </summary>
    public static TheoryData<ParticleSystemShapeType, Func<Vector3, Vector3, bool>> Shapes => new()
    {
        // radius 10, box 20 x 10 x 0, cone 30 degrees: where each start point and heading may be.
        { ParticleSystemShapeType.Point, (p, d) => p == Vector3.zero && Near(d, Vector3.up) },
        { ParticleSystemShapeType.Sphere, (p, d) => p.magnitude <= 10.001f && Near(p.normalized, d) },
        { ParticleSystemShapeType.Hemisphere, (p, d) => p.magnitude <= 10.001f && p.y >= 0f && d.y >= 0f },
        { ParticleSystemShapeType.Circle, (p, d) => p.magnitude <= 10.001f && p.z == 0f && d.z == 0f && Near(p.normalized, d) },
        { ParticleSystemShapeType.Cone, (p, d) => p.magnitude <= 10.001f && p.y == 0f && Vector3.Angle(Vector3.up, d) <= 30.01f },
        { ParticleSystemShapeType.Box, (p, d) => MathF.Abs(p.x) <= 10f && MathF.Abs(p.y) <= 5f && p.z == 0f && Near(d, Vector3.up) },
        { ParticleSystemShapeType.Edge, (p, d) => MathF.Abs(p.x) <= 10f && p.y == 0f && Near(d, Vector3.up) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_place_and_aim_their_particles(ParticleSystemShapeType type, Func<Vector3, Vector3, bool> fits)
    {
        // Radius, angle and scale are set for each shape, including those that do not use them.
        // This also shows that the box scale leaves the round shapes alone: stretching a sphere by
        // 20 would throw points far outside the radius of 10.
        var ps = ParticleScene.System(type.ToString(), p =>
        {
            p.main.startSpeed = 1f;
            p.shape.shapeType = type;
            p.shape.radius = 10f;
            p.shape.angle = 30f;
            p.shape.scale = new Vector3(20f, 10f, 0f);
        });

        // No frame runs after this, so the particles are still at their birth points when they are
        // read.
        ps.Emit(200);

        var particles = new ParticleSystem.Particle[200];
        Assert.Equal(200, ps.GetParticles(particles));
        Assert.All(particles, p => Assert.True(fits(p.position, p.velocity), $"{p.position} heading {p.velocity}"));
        // The volume shapes spread their particles out.
        if (type != ParticleSystemShapeType.Point)
        {
            Assert.True(particles.Select(p => p.position).Distinct().Count() > 150);
        }
    }

    [Fact]
    public void Gravity_and_velocity_over_lifetime_move_a_particle_and_the_renderer_draws_it_in_screen_pixels()
    {
        var ps = ParticleScene.System("fall", p =>
        {
            p.main.startSpeed = 40f;
            p.main.gravityModifier = 80f;
            p.main.startSize = 10f;
            p.shape.shapeType = ParticleSystemShapeType.Point;
            p.velocityOverLifetime.enabled = true;
            p.velocityOverLifetime.x = 20f;
        });
        ps.transform.position = new Vector3(400, 300, 0);
        ps.Emit(1);

        // In eight steps gravity changes the speed by 10 each time. Applying it before the move
        // gives speeds of 30 down to -40 and ends at y = -5; applying it after gives 40 down to
        // -30 and y = 5. The range of ±6 accepts either order, while x is an exact 8 × 20 / 8 =
        // 20.
        ParticleScene.Run(_t, 1f);

        // Up at 40/s and right at 20/s, pulled down at 80/s²: about (20, 0) after one second (steps of 1/8 s).
        var p = new ParticleSystem.Particle[1];
        ps.GetParticles(p);
        Assert.Equal(20f, p[0].position.x, 2);
        Assert.InRange(p[0].position.y, -6f, 6f);
        var drawn = Tests.UI.UiScene.DrawnBounds(ps.GetComponent<ParticleSystemRenderer>()!)!.Value;
        // The particle's position is relative to its system, so the drawn centre is 400 + 20
        // across and, with y flipped, 600 - (300 + y) = 300 - y down.
        Assert.Equal(new Vector2(420, 300 - p[0].position.y), drawn.center);
        Assert.Equal(new Vector2(10, 10), drawn.size);
    }

    [Fact]
    public void Colour_size_and_rotation_over_lifetime_shape_the_drawn_quads()
    {
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var ps = ParticleScene.System("fade", p =>
        {
            p.main.startLifetime = 2f;
            p.main.startSize = 20f;
            p.main.startColor = new Color(1f, 1f, 1f, 1f);
            p.shape.shapeType = ParticleSystemShapeType.Point;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = fade;
            p.sizeOverLifetime.enabled = true;
            // The curve falls from 1 to 0 over the life, so at age 1 s of 2 s it gives 0.5 and the
            // size is 20 × 0.5 = 10.
            p.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            p.rotationOverLifetime.enabled = true;
            p.rotationOverLifetime.z = 90f;
        });
        ps.transform.position = new Vector3(100, 100, 0);
        ps.Emit(1);

        ParticleScene.Run(_t, 1f);

        // Half-way through its life: half the size, half-way to transparent red, turned by 90 degrees (a square looks the same).
        var v = DrawList.Current.Vertices.ToArray();
        // Four vertices are one quad, so this one particle is all that was drawn and the checks
        // below need no filter.
        Assert.Equal(4, v.Length);
        Assert.All(v, x => Assert.Equal(new Color32(255, 128, 128, 128), x.color));
        var width = v.Max(x => x.position.x) - v.Min(x => x.position.x);
        Assert.Equal(10f, width, 2);
        // Turned a quarter counter-clockwise: the texture's top-left corner is now at the bottom-left on the screen.
        var topLeftUv = v.Single(x => x.uv == Vector2.zero);
        Assert.Equal(new Vector2(95, 505), topLeftUv.position);
    }

    [Fact]
    public void Local_particles_follow_their_system_and_world_particles_stay_where_they_were_born()
    {
        var local = ParticleScene.System("local", p => p.shape.shapeType = ParticleSystemShapeType.Point);
        var world = ParticleScene.System("world", p =>
        {
            p.shape.shapeType = ParticleSystemShapeType.Point;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
        });
        local.transform.position = world.transform.position = new Vector3(100, 100, 0);
        local.Emit(1);
        world.Emit(1);

        // Both systems move only after their particles are born. The start speed is zero, so a
        // change in the drawn position can come only from the transform; the frame is needed to
        // draw again.
        local.transform.position = world.transform.position = new Vector3(300, 100, 0);
        _t.Host.Frame(ParticleScene.Step);

        Assert.Equal(new Vector2(300, 500), Tests.UI.UiScene.DrawnBounds(local.GetComponent<ParticleSystemRenderer>()!)!.Value.center);
        Assert.Equal(new Vector2(100, 500), Tests.UI.UiScene.DrawnBounds(world.GetComponent<ParticleSystemRenderer>()!)!.Value.center);
    }

    [Theory]
    // 2 x 2 tiles over the life: tile 0 (top-left) first, tile 2 (bottom-left) past half-way; one row only with SingleRow.
    [InlineData(ParticleSystemAnimationType.WholeSheet, 0.25f, 0f, 0f)]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 1.25f, 0f, 0.5f)]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 1.75f, 0.5f, 0.5f)]
    [InlineData(ParticleSystemAnimationType.SingleRow, 1.75f, 0.5f, 0.5f)]
    public void Texture_sheet_animation_walks_the_tiles_over_the_life(ParticleSystemAnimationType animation, float seconds, float u, float v)
    {
        // Four tiles over 2 s last 0.5 s each, so 1.25 s is in tile 2 and 1.75 s in tile 3. With
        // SingleRow the two tiles of row 1 last 1 s each, so 1.75 s is in the right one. The times
        // fall inside a tile, never on a change.
        var ps = ParticleScene.System("sheet", p =>
        {
            p.main.startLifetime = 2f;
            p.shape.shapeType = ParticleSystemShapeType.Point;
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.numTilesX = 2;
            p.textureSheetAnimation.numTilesY = 2;
            p.textureSheetAnimation.animation = animation;
            p.textureSheetAnimation.rowIndex = 1;
        });
        ps.GetComponent<ParticleSystemRenderer>()!.texture = new Texture2D(8, 8);
        ps.Emit(1);

        ParticleScene.Run(_t, seconds);

        var uvs = DrawList.Current.Vertices.ToArray().Select(x => x.uv).ToArray();
        // The smallest and largest coordinates are the tile's corners, and each tile is half the
        // texture wide and high.
        Assert.Equal(new Vector2(u, v), new Vector2(uvs.Min(x => x.x), uvs.Min(x => x.y)));
        Assert.Equal(new Vector2(u + 0.5f, v + 0.5f), new Vector2(uvs.Max(x => x.x), uvs.Max(x => x.y)));
    }

    /// <summary>
    /// Compares the difference vector, so a wrong length fails as well as a wrong direction.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-3f;
}
