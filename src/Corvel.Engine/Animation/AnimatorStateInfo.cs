namespace Corvel.Engine;

/// <summary>What a layer of an <see cref="Animator"/> is playing: its state's hashes, normalized time (whole loops in the integer part) and length.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _tag;

    internal AnimatorStateInfo(string layerName, string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        _tag = tag;
        shortNameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(layerName + "." + name);
        tagHash = Animator.StringToHash(tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public int shortNameHash { get; }

    /// <summary>The hash of "Layer.State".</summary>
    public int fullPathHash { get; }

    public int nameHash => fullPathHash;

    public int tagHash { get; }

    /// <summary>Seconds played over the clip's length: 1.5 is half-way through the second loop.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one play of the state's clip.</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    /// <summary>True for the state's name, or its "Layer.State" path.</summary>
    public bool IsName(string name) => name == _name || Animator.StringToHash(name) == fullPathHash;

    public bool IsTag(string tag) => tag == _tag;
}
