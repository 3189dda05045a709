namespace Corvel.Engine.UI;

/// <summary>
/// Draws an input field's caret and selection: made by the field as the sibling just below its
/// text component, on the same rectangle, taking no pointer.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    [SerializeField] private InputField? m_Field;

    /// <summary>The field whose caret and selection this draws.</summary>
    public InputField? field
    {
        get => m_Field;
        set
        {
            m_Field = value;
            SetVerticesDirty();
        }
    }

    public override bool Raycast(Vector2 sp) => false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (m_Field is not null && IsAlive(m_Field))
        {
            m_Field.PopulateCaret(vh);
        }
        else
        {
            vh.Clear();
        }
    }
}
