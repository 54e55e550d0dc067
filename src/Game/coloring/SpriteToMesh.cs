using System.Numerics;
using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>Turns a sprite's own outline geometry into a mesh, for brush and pattern stamps.</summary>
    public class SpriteToMesh
    {
        /// <summary>The sprite's outline vertices (z = 0), its UVs and its triangles, in its local units around its pivot.</summary>
        public Mesh ConvertToMesh(Sprite sprite)
        {
            ArgumentNullException.ThrowIfNull(sprite);
            var vertices = new Vector3[sprite.Vertices.Count];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(sprite.Vertices[i], 0);
            var triangles = new int[sprite.Triangles.Count];
            for (int i = 0; i < triangles.Length; i++) triangles[i] = sprite.Triangles[i];
            var mesh = new Mesh { Name = sprite.Name, Vertices = vertices, Uv = [.. sprite.Uv] };
            mesh.SetTriangles(triangles, 0);
            return mesh;
        }

        /// <summary>
        /// A new object at the root of <paramref name="world"/>'s active scene, named like the sprite, showing its outline
        /// mesh with an unlit, alpha-blended material on the sprite's texture.
        /// </summary>
        public GameObject ConvertToSceneObject(World world, Sprite sprite)
        {
            ArgumentNullException.ThrowIfNull(world);
            var mesh = ConvertToMesh(sprite);
            var go = world.CreateObject(sprite.Name);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            var material = Material.Create(Shader.UnlitTransparentName);
            material.MainTexture = sprite.Texture;
            go.AddComponent<MeshRenderer>().Material = material;
            return go;
        }
    }
}
