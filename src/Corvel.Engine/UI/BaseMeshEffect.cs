using Corvel.Engine.EventSystems;

namespace Corvel.Engine.UI;

/// <summary>
/// Base of mesh effects: <see cref="ModifyMesh"/> runs whenever the graphic on the same object
/// rebuilds its mesh. Enabling, disabling or calling <see cref="Refresh"/> rebuilds it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Changes the mesh in the graphic's local space (y up; texture v up from the bottom).</summary>
    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Rebuilds the graphic's mesh after the effect's own settings changed.</summary>
    public void Refresh() => graphic?.SetVerticesDirty();

    internal override void InternalEnable()
    {
        base.InternalEnable();
        Refresh();
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Refresh();
    }
}
