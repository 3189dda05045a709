namespace Corvel.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
[DisallowMultipleComponent]
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? m_Mesh;

    /// <summary>The mesh (shared with every filter that has it).</summary>
    public Mesh? sharedMesh
    {
        get => IsAlive(m_Mesh) ? m_Mesh : null;
        set => m_Mesh = value;
    }

    /// <summary>The mesh; a filter without one gets a new empty mesh of its own.</summary>
    public Mesh mesh
    {
        get => sharedMesh ?? (m_Mesh = new Mesh { name = name });
        set => m_Mesh = value;
    }
}
