using System.Numerics;

namespace Engine.Graphics;

/// <summary>A rectangle of a texture with a pivot, measured in world units at so many pixels per unit.</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string name, Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit,
        Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The part of the texture, in pixels with the origin at the texture's bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Where the sprite's origin lies, from (0,0) bottom-left to (1,1) top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top borders in pixels for nine-slice drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's rectangle in its object's local space, around the pivot.</summary>
    public Rect LocalBounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    SpriteGeometry? geometry;

    /// <summary>The tight mesh and outlines of the sprite's opaque pixels, built on first use and kept.</summary>
    public SpriteGeometry Geometry => geometry ??= SpriteGeometry.Build(this);

    /// <summary>The mesh's vertices in local units around the pivot (pixels / <see cref="PixelsPerUnit"/>).</summary>
    public IReadOnlyList<Vector2> Vertices => Geometry.Vertices;

    /// <summary>The texture coordinates of each vertex, 0–1 of the whole texture.</summary>
    public IReadOnlyList<Vector2> Uv => Geometry.Uv;

    /// <summary>Three vertex indices per triangle, counter-clockwise.</summary>
    public IReadOnlyList<ushort> Triangles => Geometry.Triangles;

    /// <summary>A sprite of a whole picture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, string? name = null) => new(name ?? texture.Name, texture);

    public override string ToString() => Name;
}
