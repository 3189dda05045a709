namespace Corvel.Engine.Skeletons;

/// <summary>
/// A skeleton as authored (docs/skeleton.md): bones, slots, skins, events, animations and mix times.
/// Read once per asset and shared by every <see cref="Skeleton"/> made from it.
/// </summary>
public sealed class SkeletonData : Object
{
    private readonly Dictionary<string, BoneData> _bonesByName;
    private readonly Dictionary<string, SlotData> _slotsByName;
    private readonly Dictionary<string, SkeletonClip> _animationsByName;
    private readonly Dictionary<(string From, string To), float> _mixes;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin? defaultSkin, Skin[] skins, EventData[] events,
        SkeletonClip[] animations, float defaultMix, Dictionary<(string From, string To), float> mixes)
    {
        this.name = name;
        this.bones = bones;
        this.slots = slots;
        this.defaultSkin = defaultSkin;
        this.skins = skins;
        this.events = events;
        this.animations = animations;
        this.defaultMix = defaultMix;
        _mixes = mixes;
        _bonesByName = bones.ToDictionary(b => b.name);
        _slotsByName = slots.ToDictionary(s => s.name);
        _animationsByName = animations.ToDictionary(a => a.name);
    }

    /// <summary>Parents come before their children.</summary>
    public IReadOnlyList<BoneData> bones { get; }

    /// <summary>In the authored draw order.</summary>
    public IReadOnlyList<SlotData> slots { get; }

    /// <summary>The skin every skeleton falls back to (named "default" in the file); null when the file has none.</summary>
    public Skin? defaultSkin { get; }

    /// <summary>Every skin, the default one included.</summary>
    public IReadOnlyList<Skin> skins { get; }

    public IReadOnlyList<EventData> events { get; }

    public IReadOnlyList<SkeletonClip> animations { get; }

    /// <summary>The number of animations (scripts loop over the tracks 0 … this).</summary>
    public int animationCount => animations.Count;

    /// <summary>Seconds of cross-fade between two animations that have no mix time of their own.</summary>
    public float defaultMix { get; }

    public BoneData? FindBone(string name) => _bonesByName.GetValueOrDefault(name);

    public SlotData? FindSlot(string name) => _slotsByName.GetValueOrDefault(name);

    public Skin? FindSkin(string name) => skins.FirstOrDefault(s => s.name == name);

    public EventData? FindEvent(string name) => events.FirstOrDefault(e => e.name == name);

    public SkeletonClip? FindAnimation(string name) => _animationsByName.GetValueOrDefault(name);

    /// <summary>The animation of that name; an unknown name is an error that lists the known ones.</summary>
    public SkeletonClip GetAnimation(string name) =>
        FindAnimation(name ?? throw new ArgumentNullException(nameof(name)))
        ?? throw new ArgumentException($"Skeleton '{this.name}' has no animation '{name}'. Animations: {string.Join(", ", animations.Select(a => a.name))}.", nameof(name));

    /// <summary>The authored mix time from one animation to another, if there is one.</summary>
    internal bool TryGetMix(string from, string to, out float duration) => _mixes.TryGetValue((from, to), out duration);

    internal IReadOnlyDictionary<(string From, string To), float> Mixes => _mixes;
}
