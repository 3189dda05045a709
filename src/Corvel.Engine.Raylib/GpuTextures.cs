using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvel.Engine.Raylib;

/// <summary>
/// One GPU copy per engine texture: uploaded when first drawn, uploaded again when the texture's
/// <see cref="Texture.Version"/> changes, freed when the texture is destroyed (directly or by its
/// bundle's unload). Entries are keyed by instance id and hold the texture weakly, so a texture that
/// is dropped without being destroyed is freed at the next sweep instead of living on the GPU.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private const int SweepInterval = 300;
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    private int _drawsSinceSweep;

    public GpuTextures()
    {
        Texture.Destroyed += OnDestroyed;
    }

    /// <summary>GPU copies alive now.</summary>
    public int Count => _entries.Count;

    /// <summary>Times any texture was sent to the GPU (first uploads and refreshes).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture id to draw <paramref name="texture"/> with; Raylib's white texture for none.</summary>
    public uint Get(Texture? texture)
    {
        if (texture is not Texture2D t || !Object.IsAlive(t))
        {
            return Rlgl.GetTextureIdDefault();
        }

        var id = t.GetInstanceID();
        if (_entries.TryGetValue(id, out var entry))
        {
            if (entry.Version != t.Version)
            {
                _entries[id] = entry = Refresh(entry, t);
            }

            return entry.Gpu.Id;
        }

        entry = Upload(t);
        _entries[id] = entry;
        return entry.Gpu.Id;
    }

    /// <summary>Called once per drawn frame: frees copies of textures that were collected without being destroyed.</summary>
    public void Sweep()
    {
        if (++_drawsSinceSweep < SweepInterval)
        {
            return;
        }

        _drawsSinceSweep = 0;
        _dead.Clear();
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Owner.TryGetTarget(out var owner) || !Object.IsAlive(owner))
            {
                _dead.Add(id);
            }
        }

        foreach (var id in _dead)
        {
            Free(id);
        }
    }

    public void Dispose()
    {
        Texture.Destroyed -= OnDestroyed;
        foreach (var entry in _entries.Values)
        {
            UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private void OnDestroyed(Texture texture) => Free(texture.GetInstanceID());

    private void Free(int id)
    {
        if (_entries.Remove(id, out var entry))
        {
            // Draws still queued in the current batch may sample it.
            Rlgl.DrawRenderBatchActive();
            UnloadTexture(entry.Gpu);
        }
    }

    private unsafe Entry Upload(Texture2D t)
    {
        uint gpuId;
        fixed (byte* pixels = t.PixelData)
        {
            gpuId = Rlgl.LoadTexture(pixels, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var gpu = new RlTexture { Id = gpuId, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplySampling(gpu, t);
        Uploads++;
        return new Entry(gpu, t.Version, new WeakReference<Texture2D>(t));
    }

    private unsafe Entry Refresh(Entry entry, Texture2D t)
    {
        if (entry.Gpu.Width != t.width || entry.Gpu.Height != t.height)
        {
            Rlgl.DrawRenderBatchActive();
            UnloadTexture(entry.Gpu);
            return Upload(t);
        }

        // Draws already batched with the old pixels go out first.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = t.PixelData)
        {
            Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, pixels);
        }

        ApplySampling(entry.Gpu, t);
        Uploads++;
        return entry with { Version = t.Version };
    }

    private static void ApplySampling(RlTexture gpu, Texture2D t)
    {
        // One mip level only, so trilinear sampling is bilinear here.
        SetTextureFilter(gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(gpu, t.wrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Clamp,
        });
    }

    private readonly record struct Entry(RlTexture Gpu, int Version, WeakReference<Texture2D> Owner);
}
