using System.Numerics;

namespace Engine.Graphics;

/// <summary>Triangles with positions and one channel of texture coordinates, for immediate drawing into a render texture.</summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    int[] triangles = [];

    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices
    {
        get => vertices;
        set => vertices = value ?? [];
    }

    /// <summary>UV channel 0, one per vertex; (0,0) is the texture's bottom-left.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set => uv = value ?? [];
    }

    /// <summary>The triangle list of sub-mesh 0: three vertex indices each.</summary>
    public int[] Triangles
    {
        get => triangles;
        set => triangles = value ?? [];
    }

    public int VertexCount => vertices.Length;

    public int SubMeshCount => 1;

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh != 0) throw new ArgumentOutOfRangeException(nameof(subMesh), "a mesh has one sub-mesh");
        Triangles = indices;
    }

    public int[] GetTriangles(int subMesh) =>
        subMesh == 0 ? triangles : throw new ArgumentOutOfRangeException(nameof(subMesh), "a mesh has one sub-mesh");

    /// <summary>Indices that point past the vertices, or a list that is not whole triangles, cannot be drawn.</summary>
    internal bool IsDrawable
    {
        get
        {
            if (triangles.Length % 3 != 0 || uv.Length != vertices.Length) return false;
            foreach (var i in triangles)
                if ((uint)i >= (uint)vertices.Length) return false;
            return true;
        }
    }
}
