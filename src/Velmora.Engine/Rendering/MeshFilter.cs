namespace Velmora.Engine.Rendering;

using Velmora.Engine.Objects;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [NonSerialized] private Mesh? ownMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>This object's own copy of the mesh, made on first use so that changes to it affect no other object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!ReferenceEquals(ownMesh, sharedMesh)) ownMesh = sharedMesh = sharedMesh.Copy();
            return ownMesh;
        }
    }
}
