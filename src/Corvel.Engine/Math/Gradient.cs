namespace Corvel.Engine;

/// <summary>
/// A colour over a 0–1 range: colour keys and alpha keys, each sorted by time and blended (or
/// stepped, with <see cref="GradientMode.Fixed"/>) on their own. Before the first key and after the
/// last the end key holds. No keys means white, fully opaque.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] m_ColorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    [SerializeField] private GradientAlphaKey[] m_AlphaKeys = [new(1f, 0f), new(1f, 1f)];
    [SerializeField] private GradientMode m_Mode = GradientMode.Blend;

    // Keys may arrive unsorted from a file: the arrays are put in time order once, when first evaluated.
    [NonSerialized] private GradientColorKey[]? _orderedColors;
    [NonSerialized] private GradientAlphaKey[]? _orderedAlphas;

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])m_ColorKeys.Clone();
        set => m_ColorKeys = Sorted(value, static k => k.time);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])m_AlphaKeys.Clone();
        set => m_AlphaKeys = Sorted(value, static k => k.time);
    }

    public GradientMode mode
    {
        get => m_Mode;
        set => m_Mode = value;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        if (!ReferenceEquals(_orderedColors, m_ColorKeys))
        {
            m_ColorKeys = Sorted(m_ColorKeys, static k => k.time);
            _orderedColors = m_ColorKeys;
        }

        var keys = m_ColorKeys;
        if (keys.Length == 0)
        {
            return Color.white;
        }

        if (t <= keys[0].time)
        {
            return keys[0].color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                if (m_Mode == GradientMode.Fixed)
                {
                    return keys[i].color;
                }

                var span = keys[i].time - keys[i - 1].time;
                return Color.LerpUnclamped(keys[i - 1].color, keys[i].color, span > 0f ? (t - keys[i - 1].time) / span : 1f);
            }
        }

        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        if (!ReferenceEquals(_orderedAlphas, m_AlphaKeys))
        {
            m_AlphaKeys = Sorted(m_AlphaKeys, static k => k.time);
            _orderedAlphas = m_AlphaKeys;
        }

        var keys = m_AlphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (t <= keys[0].time)
        {
            return keys[0].alpha;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                if (m_Mode == GradientMode.Fixed)
                {
                    return keys[i].alpha;
                }

                var span = keys[i].time - keys[i - 1].time;
                return Mathf.LerpUnclamped(keys[i - 1].alpha, keys[i].alpha, span > 0f ? (t - keys[i - 1].time) / span : 1f);
            }
        }

        return keys[^1].alpha;
    }

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time) =>
        keys is null ? [] : keys.OrderBy(time).ToArray();
}

/// <summary>A colour at a time (0–1) of a <see cref="Gradient"/>; its alpha is ignored (alpha has keys of its own).</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An alpha at a time (0–1) of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Keys blend linearly into each other.</summary>
    Blend,

    /// <summary>Each key holds until the next key's time.</summary>
    Fixed,
}
