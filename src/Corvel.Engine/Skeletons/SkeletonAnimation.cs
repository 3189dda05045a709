namespace Corvel.Engine.Skeletons;

/// <summary>
/// A skeleton drawn in world space as a renderer: one layer of the draw order by its sorting layer and
/// order, the skeleton's origin on the object's position, turned and scaled with the transform. Its
/// animation state advances every frame before drawing (docs/skeleton.md).
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonComponent
{
    [SerializeField] private SkeletonData? m_SkeletonData;
    [SerializeField] private string m_InitialSkinName = "";
    [SerializeField] private string m_AnimationName = "";
    [SerializeField] private bool m_Loop = true;
    [SerializeField] private float m_TimeScale = 1f;
    [SerializeField] private bool m_PremultipliedAlpha;
    private SkeletonPlayer? _player;

    private SkeletonPlayer Player => _player ??= new SkeletonPlayer(this) { TimeScale = m_TimeScale };

    /// <summary>The data to show; setting other data makes a new skeleton and state.</summary>
    public SkeletonData? skeletonData
    {
        get => IsAlive(m_SkeletonData) ? m_SkeletonData : null;
        set => m_SkeletonData = value;
    }

    /// <summary>The skin a new skeleton wears ("" for the default skin alone).</summary>
    public string initialSkinName
    {
        get => m_InitialSkinName;
        set => m_InitialSkinName = value ?? "";
    }

    /// <summary>The animation a new skeleton starts on track 0 ("" for none).</summary>
    public string animationName
    {
        get => m_AnimationName;
        set => m_AnimationName = value ?? "";
    }

    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Multiplies the frame's time for this skeleton.</summary>
    public float timeScale
    {
        get => m_TimeScale;
        set
        {
            m_TimeScale = value;
            Player.TimeScale = value;
        }
    }

    /// <summary>True when the textures' colours are multiplied by their alpha already.</summary>
    public bool premultipliedAlpha
    {
        get => m_PremultipliedAlpha;
        set => m_PremultipliedAlpha = value;
    }

    /// <summary>The posed skeleton (colour, alpha, bones, slots, skin); null without data.</summary>
    public Skeleton? skeleton => Ready ? Player.Skeleton : null;

    /// <summary>The tracks that play animations on the skeleton; null without data.</summary>
    public AnimationState? state => Ready ? Player.State : null;

    /// <summary>The world-space box around the skeleton in its current pose (what it draws).</summary>
    public override Bounds bounds => Ready
        ? Player.Drawing.WorldBounds(Player.Skeleton!, transform.localToWorldMatrix, Screen.height, transform.position)
        : new Bounds(transform.position, Vector3.zero);

    /// <summary>Where the point attachment the slot shows is, in world space (an error when it shows no point).</summary>
    public Vector3 GetPointWorldPosition(string slotName) => SkeletonShapes.PointWorldPosition(Posed, slotName, transform.localToWorldMatrix);

    /// <summary>The corners of the bounding box the slot shows, in world space (an error when it shows no bounding box).</summary>
    public Vector3[] GetBoundingBoxWorldPolygon(string slotName) => SkeletonShapes.BoundingBoxWorldPolygon(Posed, slotName, transform.localToWorldMatrix);

    /// <summary>The slot whose bounding box holds the world point (the topmost drawn); null when none does.</summary>
    public string? FindBoundingBoxAt(Vector3 worldPoint) => SkeletonShapes.BoundingBoxAt(Posed, worldPoint, transform.localToWorldMatrix);

    private Skeleton Posed => skeleton ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' has no skeleton data.");

    private bool Ready => Player.Ensure(skeletonData, m_InitialSkinName, m_AnimationName, m_Loop);

    internal override void Draw(DrawList list)
    {
        if (!Ready)
        {
            return;
        }

        var material = sharedMaterial;
        Player.Drawing.Build(list, Player.Skeleton!, transform.localToWorldMatrix, Screen.height, material?.color ?? Color.white, m_PremultipliedAlpha, material, null, this);
    }

    void ISkeletonComponent.AdvanceFrame(float delta)
    {
        if (Ready)
        {
            Player.Advance(delta);
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        SkeletonSystem.Ensure().Add(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        SkeletonSystem.Ensure().Remove(this);
    }
}
