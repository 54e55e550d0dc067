using System.Numerics;
using Engine.Content;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The window's icon: the shipped picture when there is one, otherwise a round yellow face drawn in code.</summary>
public static class WindowIcon
{
    /// <summary>Where the shipped icon lives, beside the program.</summary>
    public static readonly string RelativePath = Path.Combine("assets", "icon.png");

    public const int DrawnSize = 64;

    // Window managers scale icons down anyway, and a huge one can exceed what X11 takes in one property.
    const int MaxSize = 256;

    /// <summary>
    /// The picture under <paramref name="baseDirectory"/>, or the drawn face when it is missing; when the file is
    /// there but unreadable, the face too, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static ImageData Load(string baseDirectory, out string? problem)
    {
        problem = null;
        var path = Path.Combine(baseDirectory, RelativePath);
        if (File.Exists(path))
        {
            try
            {
                return ImageData.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                problem = $"{RelativePath}: {e.Message}";
            }
        }
        return Draw(DrawnSize);
    }

    /// <summary>A smiling yellow face with rosy cheeks on a transparent square, smoothed at its edges.</summary>
    public static ImageData Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        const int Sub = 4; // samples per pixel side
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero; // premultiplied, so edges blend without dark fringes
            for (int sy = 0; sy < Sub; sy++)
            for (int sx = 0; sx < Sub; sx++)
            {
                // Unit square, y down like the picture's rows, centre at (0, 0).
                var p = new Vector2((x + (sx + 0.5f) / Sub) / size - 0.5f, (y + (sy + 0.5f) / Sub) / size - 0.5f);
                sum += Face(p);
            }
            sum /= Sub * Sub;
            int i = (y * size + x) * 4;
            float a = sum.W;
            if (a <= 0) continue;
            px[i] = Byte(sum.X / a);
            px[i + 1] = Byte(sum.Y / a);
            px[i + 2] = Byte(sum.Z / a);
            px[i + 3] = Byte(a);
        }
        return new ImageData("icon", size, size, px);
    }

    static readonly Vector4 Rim = Premultiplied(0.89f, 0.58f, 0.07f, 1);
    static readonly Vector4 Skin = Premultiplied(1f, 0.84f, 0.25f, 1);
    static readonly Vector4 Cheek = Premultiplied(1f, 0.55f, 0.55f, 0.7f);
    static readonly Vector4 Ink = Premultiplied(0.24f, 0.16f, 0.2f, 1);
    static readonly Vector4 Shine = Premultiplied(1, 1, 1, 1);

    // One sample, the layers painted back to front.
    static Vector4 Face(Vector2 p)
    {
        const float Radius = 0.46f;
        float d = p.Length();
        if (d > Radius) return Vector4.Zero;
        var c = d > Radius - 0.05f ? Rim : Skin;
        var mirrored = new Vector2(MathF.Abs(p.X), p.Y); // the face is symmetric
        if (Vector2.Distance(mirrored, new(0.25f, 0.1f)) < 0.065f) c = Over(Cheek, c);
        if (InEllipse(mirrored - new Vector2(0.15f, -0.09f), 0.055f, 0.08f))
            c = Vector2.Distance(mirrored, new(0.165f, -0.115f)) < 0.02f ? Shine : Ink;
        // The smile: the lower arc of a ring below the eyes.
        float smile = Vector2.Distance(p, new(0, -0.02f));
        if (p.Y > 0.08f && smile > 0.2f && smile < 0.25f) c = Ink;
        return c;
    }

    static bool InEllipse(Vector2 p, float rx, float ry) => (p.X * p.X) / (rx * rx) + (p.Y * p.Y) / (ry * ry) <= 1;

    static Vector4 Over(Vector4 top, Vector4 below) => top + below * (1 - top.W);

    static Vector4 Premultiplied(float r, float g, float b, float a) => new(r * a, g * a, b * a, a);

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Sets the icon of the open window.</summary>
    internal static unsafe void Apply(ImageData icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            var view = ImageViews.Over(icon, pixels);
            if (icon.Width <= MaxSize && icon.Height <= MaxSize)
            {
                Raylib.SetWindowIcon(view); // the window system keeps a copy
                return;
            }
            float scale = (float)MaxSize / Math.Max(icon.Width, icon.Height);
            var small = Raylib.ImageCopy(view);
            Raylib.ImageResize(ref small, Math.Max(1, (int)(icon.Width * scale)), Math.Max(1, (int)(icon.Height * scale)));
            Raylib.SetWindowIcon(small);
            Raylib.UnloadImage(small);
        }
    }
}
