using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A full-screen water ripple over the camera image: up to three ripples at once, each spreading from
/// a tap at <see cref="waveSpeed"/> with the profile <see cref="waveform"/>, refracting the image and
/// reflecting <see cref="reflectionColor"/>. The window host runs the pass with its ripple shader; a
/// headless host keeps the same state and parameters without drawing.
/// </summary>
public class RippleEffect : MonoSingleton<RippleEffect>
{
    /// <summary>Pixels of the baked waveform.</summary>
    public const int GradientWidth = 2048;

    public Camera? c;
    public float seaLevel = -1f;
    public AnimationCurve waveform = DefaultWaveform();
    public float refractionStrength = 0.5f;
    public Color reflectionColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float reflectionStrength = 0.7f;
    public float waveSpeed = 1.25f;

    // The program the window host registers for ripples.
    [SerializeField] private string shader = "Corvel/Ripple";

    // Made with the component, so a tap before its first frame already has a droplet to take.
    private readonly Droplet[] droplets = [new(), new(), new()];
    private Texture2D? gradTexture;
    private Material? material;
    private int dropCount;

    /// <summary>Starts a ripple at (<paramref name="x"/>, <paramref name="y"/>) in normalised screen coordinates, replacing the oldest of the three.</summary>
    public void Emit(float x, float y)
    {
        droplets[dropCount % droplets.Length].Reset(new Vector2(x, y));
        dropCount++;
    }

    public void SetSeaLevel(float seaLevel_) => seaLevel = seaLevel_;

    protected override void Start()
    {
        if (!IsAlive(c))
        {
            Debug.LogError("error  it is null");
        }

        gradTexture = Bake(waveform);
        material = new Material(shader) { name = "Ripple" };
        material.SetTexture("_GradTex", gradTexture);
        PushParameters();
        ScreenEffects.Add(material);
    }

    protected override void OnEnable()
    {
        if (material is not null)
        {
            ScreenEffects.Add(material);
        }
    }

    protected override void Update()
    {
        foreach (var drop in droplets)
        {
            drop.Update(Time.deltaTime);
        }

        if (material is not null)
        {
            PushParameters();
        }
    }

    protected override void OnDisable()
    {
        if (material is not null)
        {
            ScreenEffects.Remove(material);
        }
    }

    protected override void OnDestroy()
    {
        // At once: a world that is shutting down runs no later end of frame to free them in.
        if (material is not null)
        {
            DestroyImmediate(material);
            DestroyImmediate(gradTexture);
        }
    }

    private void PushParameters()
    {
        // Without a camera the screen stands in: it is the image the one fixed view draws.
        var aspect = IsAlive(c) ? c!.aspect : Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        material!.SetVector("_Drop1", droplets[0].MakeShaderParameter(aspect));
        material.SetVector("_Drop2", droplets[1].MakeShaderParameter(aspect));
        material.SetVector("_Drop3", droplets[2].MakeShaderParameter(aspect));
        material.SetFloat("_SeaLevel", seaLevel);
        material.SetVector("_Reflection", reflectionColor);
        material.SetVector("_Params1", new Vector4(aspect, 1f, 1f / waveSpeed, 0f));
        material.SetVector("_Params2", new Vector4(1f, 1f / aspect, refractionStrength, reflectionStrength));
    }

    /// <summary>The waveform as a 2048 × 1 lookup: pixel i holds the curve at i / 2048 in every channel.</summary>
    private static Texture2D Bake(AnimationCurve curve)
    {
        var texture = new Texture2D(GradientWidth, 1, TextureFormat.Alpha8, false)
        {
            name = "RippleWaveform",
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
        };
        for (var i = 0; i < GradientWidth; i++)
        {
            var v = curve.Evaluate((float)i / GradientWidth);
            texture.SetPixel(i, 0, new Color(v, v, v, v));
        }

        texture.Apply();
        return texture;
    }

    private static AnimationCurve DefaultWaveform() => new(
        new Keyframe(0f, 0.5f, 0f, 0f), new Keyframe(0.05f, 1f, 0f, 0f), new Keyframe(0.15f, 0.1f, 0f, 0f), new Keyframe(0.25f, 0.8f, 0f, 0f),
        new Keyframe(0.35f, 0.3f, 0f, 0f), new Keyframe(0.45f, 0.6f, 0f, 0f), new Keyframe(0.55f, 0.4f, 0f, 0f), new Keyframe(0.65f, 0.55f, 0f, 0f),
        new Keyframe(0.75f, 0.46f, 0f, 0f), new Keyframe(0.85f, 0.52f, 0f, 0f), new Keyframe(0.99f, 0.5f, 0f, 0f));

    /// <summary>One ripple: its centre in normalised screen coordinates and the seconds since it was emitted.</summary>
    private sealed class Droplet
    {
        // Far past the waveform's end, so a droplet never emitted shows nothing.
        private Vector2 position;
        private float time = 1000f;

        public void Reset(Vector2 at)
        {
            position = at;
            time = 0f;
        }

        public void Update(float seconds) => time += seconds;

        public Vector4 MakeShaderParameter(float aspect) => new(position.x * aspect, position.y, time, 0f);
    }
}
