namespace Corvel.Engine.Skeletons;

/// <summary>A slot of one skeleton: the attachment it shows now, its colour and the deform of its vertices.</summary>
public sealed class Slot
{
    private Attachment? _attachment;
    private float[] _deform = [];
    private int _deformLength;

    internal Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
        color = data.color;
    }

    public SlotData data { get; }

    public string name => data.name;

    public Bone bone { get; }

    public Color color { get; set; }

    /// <summary>Null shows nothing. Another attachment drops the deform of the last.</summary>
    public Attachment? attachment
    {
        get => _attachment;
        set
        {
            if (!ReferenceEquals(_attachment, value))
            {
                _attachment = value;
                _deformLength = 0;
            }
        }
    }

    /// <summary>Offsets (x, y per vertex) a deform timeline gives the attachment's vertices; empty when none does.</summary>
    internal ReadOnlySpan<float> DeformOffsets => _deform.AsSpan(0, _deformLength);

    /// <summary>The offsets to blend into: <paramref name="length"/> floats, zero where no deform was set.</summary>
    internal Span<float> Deform(int length)
    {
        if (_deform.Length < length)
        {
            _deform = new float[length];
        }

        if (_deformLength != length)
        {
            Array.Clear(_deform, 0, length);
            _deformLength = length;
        }

        return _deform.AsSpan(0, length);
    }

    internal void ClearDeform() => _deformLength = 0;

    internal Attachment? SetupAttachment { get; set; }

    public void SetToSetupPose()
    {
        color = data.color;
        attachment = SetupAttachment;
    }

    public override string ToString() => name;
}
