namespace Corvel.Engine;

/// <summary>
/// Draws the particles of the object's <see cref="ParticleSystem"/> as quads facing the screen,
/// oldest first, in one draw: each quad is the particle's size (world units, times the object's
/// scale) around its position, turned by its rotation, tinted by its colour, showing its tile of
/// <see cref="texture"/> (or of the material's main texture; plain white without either).
/// </summary>
[DisallowMultipleComponent]
public sealed class ParticleSystemRenderer : Renderer
{
    private UIVertex[] _vertices = [];
    private int[] _indices = [];
    private ParticleSystem? _system;

    [SerializeField] private Texture2D? m_Texture;

    /// <summary>The particle texture; null draws with the material's main texture.</summary>
    public Texture2D? texture
    {
        get => IsAlive(m_Texture) ? m_Texture : null;
        set => m_Texture = value;
    }

    public override Bounds bounds
    {
        get
        {
            if (System is not { } system || system.particleCount == 0)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var particles = system.Particles;

            var local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.localToWorldMatrix;
            var scale = SizeScale();
            var b = new Bounds(local ? m.MultiplyPoint3x4(particles[0].position) : particles[0].position, Vector3.zero);
            foreach (var p in particles)
            {
                var centre = local ? m.MultiplyPoint3x4(p.position) : p.position;
                var half = system.CurrentSize(p) * scale * 0.5f;
                b.Encapsulate(new Bounds(centre, new Vector3(half * 2f, half * 2f, 0f)));
            }

            return b;
        }
    }

    /// <summary>The system on the same object (added with it); without one there is nothing to draw.</summary>
    private ParticleSystem? System => IsAlive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    internal override void Draw(DrawList list)
    {
        if (System is not { } system || system.particleCount == 0)
        {
            return;
        }

        var particles = system.Particles;

        Grow(particles.Length);
        var local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        var scale = SizeScale();
        var screenHeight = Screen.height;
        var n = 0;
        foreach (var p in particles)
        {
            var colour = system.CurrentColor(p);
            var half = system.CurrentSize(p) * scale * 0.5f;
            if (colour.a == 0 || half <= 0f)
            {
                continue;
            }

            var centre = local ? m.MultiplyPoint3x4(p.position) : p.position;
            var cx = centre.x;
            var cy = screenHeight - centre.y;
            // Counter-clockwise on the screen: with y down, the turned corner (x, y) is (x cos + y sin, -x sin + y cos).
            var a = p.rotation * Mathf.Deg2Rad;
            var cos = MathF.Cos(a) * half;
            var sin = MathF.Sin(a) * half;
            float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
            var frame = system.CurrentFrame(p, out var tilesX, out var tilesY);
            if (frame >= 0)
            {
                u0 = (float)(frame % tilesX) / tilesX;
                v0 = (float)(frame / tilesX % tilesY) / tilesY;
                u1 = u0 + 1f / tilesX;
                v1 = v0 + 1f / tilesY;
            }

            var v = n * 4;
            // Corners top-left, top-right, bottom-right, bottom-left (screen), from the offsets (-1, -1), (1, -1), (1, 1), (-1, 1).
            _vertices[v] = new UIVertex(new Vector2(cx - cos - sin, cy + sin - cos), new Vector2(u0, v0), colour);
            _vertices[v + 1] = new UIVertex(new Vector2(cx + cos - sin, cy - sin - cos), new Vector2(u1, v0), colour);
            _vertices[v + 2] = new UIVertex(new Vector2(cx + cos + sin, cy - sin + cos), new Vector2(u1, v1), colour);
            _vertices[v + 3] = new UIVertex(new Vector2(cx - cos + sin, cy + sin + cos), new Vector2(u0, v1), colour);
            n++;
        }

        var material = sharedMaterial;
        list.Add(texture ?? material?.mainTexture, material, null, _vertices.AsSpan(0, n * 4), _indices.AsSpan(0, n * 6), this);
    }

    private float SizeScale() => MathF.Abs(transform.lossyScale.x);

    private void Grow(int quads)
    {
        if (_vertices.Length >= quads * 4)
        {
            return;
        }

        var capacity = Math.Max(quads, _vertices.Length / 4 * 2);
        _vertices = new UIVertex[capacity * 4];
        _indices = new int[capacity * 6];
        for (var q = 0; q < capacity; q++)
        {
            // Two triangles sharing the diagonal: (0, 1, 2) and (2, 3, 0), the window host's quad pattern.
            var i = q * 6;
            var v = q * 4;
            _indices[i] = v;
            _indices[i + 1] = v + 1;
            _indices[i + 2] = v + 2;
            _indices[i + 3] = v + 2;
            _indices[i + 4] = v + 3;
            _indices[i + 5] = v;
        }
    }
}
