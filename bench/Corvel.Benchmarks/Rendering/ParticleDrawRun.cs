/*
 * Compares the engine's particle simulation and drawing with bare Raylib calls that draw a fixed
 * copy of the same quads. Run builds the systems, runs one host frame to fill the draw list, and
 * lets RawQuads turn its vertices back into rectangles, angles and tints. FrameRate.Compare then
 * alternates the two frame actions in one window. The raw side repeats that single snapshot and
 * simulates nothing, so the ratio includes the cost of simulation.
 */
using Corvel.Engine;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;
using RlVector2 = System.Numerics.Vector2;

namespace Corvel.Benchmarks.Rendering;

/// <summary>
/// Frames per second of the window host simulating and drawing 20 particle systems of 500 particles
/// each (start ranges, gravity, colour, size and rotation over lifetime, a texture), against raw
/// Raylib drawing the same 10,000 textured, turned, tinted quads (taken from a frame of the host) in
/// the same window, alternately. Needs a display (under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24").
/// </summary>
public sealed class ParticleDrawRun : IMeasuredRun
{
    private const int Systems = 20;
    private const int PerSystem = 500;
    private const int Width = 1024;
    private const int Height = 768;
    private const int Rounds = 5;

    public string Name => "particles";

    public int Run(string[] args)
    {
        var seconds = BenchWindow.Seconds(args);
        using var window = BenchWindow.Open(Name, Width, Height);
        if (window is null)
        {
            // Open has already printed the reason, so only the exit code is left to give.
            return 1;
        }

        var host = window.Host;
        var texture = Dot();
        // ToArray creates the systems here, before the first frame; a lazy sequence would build
        // them later, and again each time it was read.
        var systems = Enumerable.Range(0, Systems).Select(i => BuildSystem(i, texture)).ToArray();

        // One frame first, so the raw scene can copy the host's quads.
        host.RunFrame();
        var alive = systems.Sum(p => p.particleCount);
        // Declared after the window, so it is disposed first and its texture is unloaded while the
        // window is still open.
        using var raw = new RawQuads(texture, DrawList.Current);
        var result = FrameRate.Compare(host.RunFrame, raw.Frame, seconds, Rounds);
        Console.WriteLine($"{Systems} particle systems x {PerSystem} particles ({alive:N0} alive), {Width}x{Height} window, {Rounds} rounds of {seconds:F1} s each (median)");
        Console.WriteLine($"raw Raylib quads : {result.BaselineMedian,8:F1} frames/s   ({raw.Count:N0} DrawTexturePro calls per frame)");
        Console.WriteLine($"window host      : {result.EngineMedian,8:F1} frames/s   (simulation and drawing)");
        Console.WriteLine(result.RatioLine(0.70));
        return 0;
    }

    private static ParticleSystem BuildSystem(int index, Texture2D texture)
    {
        var go = new GameObject("fountain " + index);
        // Stays inactive until every module is set, so that activation sees the finished settings.
        go.SetActive(false);
        // Five columns and four rows: index 7 is column 2, row 1, at (500, 290). The last lands at
        // (940, 630), inside the window.
        go.transform.position = new Vector3(60 + index % 5 * 220, 120 + index / 5 * 170, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // Fixed seeds, 1 to 20, make runs repeatable while the systems still differ from one
        // another.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = (uint)(index + 1);
        var main = ps.main;
        main.duration = 2f;
        main.prewarm = true;
        main.startLifetime = 2f;
        main.startSpeed = new ParticleSystem.MinMaxCurve(60f, 140f);
        main.startSize = new ParticleSystem.MinMaxCurve(6f, 14f);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.4f, 0.8f));
        main.gravityModifier = 60f;
        main.maxParticles = PerSystem;
        // 250 particles a second living 2 seconds each make 500, exactly maxParticles, so the
        // emission can keep the system full without pressing against the cap.
        ps.emission.rateOverTime = PerSystem / 2f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 10f;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.2f, 1f)]);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = fade;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.5f));
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.z = 90f;
        ps.GetComponent<ParticleSystemRenderer>()!.texture = texture;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A white dot whose alpha falls with the distance from the centre, which lies between pixels 7
    /// and 8, hence 7.5. The four middle pixels get alpha 232; a corner is 10.6 away, so its
    /// negative value is clamped to 0.
    /// </summary>
    private static Texture2D Dot()
    {
        var texture = new Texture2D(16, 16) { name = "dot" };
        var pixels = new Color32[16 * 16];
        for (var i = 0; i < pixels.Length; i++)
        {
            var dx = i % 16 - 7.5f;
            var dy = i / 16 - 7.5f;
            var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) / 8f, 0f, 1f);
            pixels[i] = new Color32(255, 255, 255, (byte)(a * 255));
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The quads of a draw list drawn with one raw DrawTexturePro each (centre, size, turn and tint read back from the corners).</summary>
    private sealed class RawQuads : IDisposable
    {
        private readonly RlTexture _texture;
        /// <summary>
        /// Dest holds the quad's centre in X and Y, not its top-left corner.
        /// </summary>
        private readonly (RlRectangle Dest, float Rotation, RlColor Tint)[] _quads;

        public RawQuads(Texture2D texture, DrawList list)
        {
            _texture = BenchWindow.RawTexture(texture);

            var v = list.Vertices;
            // Relies on the list holding four vertices per quad, in order around its edge.
            _quads = new (RlRectangle, float, RlColor)[v.Length / 4];
            for (var q = 0; q < _quads.Length; q++)
            {
                var a = v[q * 4].position;
                var b = v[q * 4 + 1].position;
                var c = v[q * 4 + 2].position;
                // One edge gives the side length, so quads are taken as square. The midpoint of
                // opposite corners a and c is the centre, and the direction from a to b is the
                // turn: corners (0,0), (10,0), (10,10) give size 10, centre (5,5) and 0 degrees.
                var size = (b - a).magnitude;
                var centre = (a + c) * 0.5f;
                var rotation = MathF.Atan2(b.y - a.y, b.x - a.x) * 180f / MathF.PI;
                // The first corner's colour stands for the whole quad, since DrawTexturePro takes
                // a single tint.
                var colour = v[q * 4].color;
                _quads[q] = (new RlRectangle(centre.x, centre.y, size, size), rotation, new RlColor(colour.r, colour.g, colour.b, colour.a));
            }
        }

        public int Count => _quads.Length;

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            var source = new RlRectangle(0, 0, _texture.Width, _texture.Height);
            foreach (var (dest, rotation, tint) in _quads)
            {
                // An origin of half the size puts the quad's centre at Dest's position and turns
                // it about that point, matching how the centre was stored.
                Raylib.DrawTexturePro(_texture, source, dest, new RlVector2(dest.Width / 2, dest.Height / 2), rotation, tint);
            }

            Raylib.EndDrawing();
        }

        /// <summary>
        /// Frees the copy uploaded by RawTexture, which this object owns; the engine's texture is
        /// left alone.
        /// </summary>
        public void Dispose() => Raylib.UnloadTexture(_texture);
    }
}
