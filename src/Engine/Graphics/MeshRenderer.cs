using System.Numerics;

namespace Engine.Graphics;

/// <summary>Holds the mesh its object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh in its local units with <see cref="Material"/>'s "_MainTex" times
/// "_Color", blended by alpha. Each triangle goes to the draw list as a quad whose last corner repeats its third.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    public Material? Material { get; set; }

    Mesh? CurrentMesh => (filter ??= GameObject.GetComponent<MeshFilter>())?.Mesh;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var mesh = CurrentMesh;
            if (mesh == null || mesh.VertexCount == 0) return new Bounds(t.Position, Vector3.Zero);
            var m = t.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    public override void Draw(DrawList list, Camera camera)
    {
        var mesh = CurrentMesh;
        var material = Material;
        if (mesh == null || material == null || !mesh.IsDrawable) return;
        var color = material.HasProperty("_Color") ? material.Color : Color.White;
        if (color.A <= 0) return;
        var texture = material.MainTexture ?? Texture.White;
        var m = Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            list.Quad(texture, Screen(a), Screen(b), Screen(c), Screen(c),
                Uv(a), Uv(b), Uv(c), Uv(c), color);
        }

        Vector2 Screen(int k)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(vertices[k], m));
            return new Vector2(p.X, p.Y);
        }
        Vector2 Uv(int k) => k < uv.Length ? uv[k] : Vector2.Zero;
    }
}
