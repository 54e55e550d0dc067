/*
 * Splits a motion vector counted in half pixels into a whole offset and two half-pixel flags, then
 * takes one of two routes. Blocks whose reads all fall inside the plane use a span loop for their
 * flag combination; the rest use one clamped loop. Both routes round alike, so the choice affects
 * speed, not pixels.
 */
namespace Engine.Video;

/// <summary>
/// Motion compensation of MPEG-1: a block copied from the reference picture at a whole or half pixel offset,
/// half pixels averaged with rounding up; reads past the picture's edge repeat its edge.
/// </summary>
static class MotionBlock
{
    public static void Copy(byte[] src, byte[] dst, int stride, int rows, int x, int y, int mx, int my, int size)
    {
        // The arithmetic shift rounds down, so the remaining half is never negative: mx = -3 gives
        // -2 whole pixels plus one half, which is -1.5.
        int sx = x + (mx >> 1), sy = y + (my >> 1), hx = mx & 1, hy = my & 1;
        int at = y * stride + x;
        // A half offset reads one extra column or row, hence hx and hy in the bounds. The stride
        // doubles as the picture width.
        if (sx >= 0 && sy >= 0 && sx + size + hx <= stride && sy + size + hy <= rows)
        {
            int s = sy * stride + sx;
            if (hx == 0 && hy == 0)
            {
                for (int r = 0; r < size; r++, s += stride, at += stride) src.AsSpan(s, size).CopyTo(dst.AsSpan(at, size));
            }
            else if (hy == 0)
            {
                for (int r = 0; r < size; r++, s += stride, at += stride)
                {
                    var a = src.AsSpan(s, size + 1);
                    var d = dst.AsSpan(at, size);
                    for (int i = 0; i < d.Length; i++) d[i] = (byte)((a[i] + a[i + 1] + 1) >> 1);
                }
            }
            else if (hx == 0)
            {
                for (int r = 0; r < size; r++, s += stride, at += stride)
                {
                    var a = src.AsSpan(s, size);
                    var b = src.AsSpan(s + stride, size);
                    var d = dst.AsSpan(at, size);
                    for (int i = 0; i < d.Length; i++) d[i] = (byte)((a[i] + b[i] + 1) >> 1);
                }
            }
            else
            {
                for (int r = 0; r < size; r++, s += stride, at += stride)
                {
                    var a = src.AsSpan(s, size + 1);
                    var b = src.AsSpan(s + stride, size + 1);
                    var d = dst.AsSpan(at, size);
                    for (int i = 0; i < d.Length; i++) d[i] = (byte)((a[i] + a[i + 1] + b[i] + b[i + 1] + 2) >> 2);
                }
            }
            return;
        }
        for (int r = 0; r < size; r++, at += stride)
        {
            int y0 = Math.Clamp(sy + r, 0, rows - 1), y1 = Math.Clamp(sy + r + hy, 0, rows - 1);
            for (int i = 0; i < size; i++)
            {
                int x0 = Math.Clamp(sx + i, 0, stride - 1), x1 = Math.Clamp(sx + i + hx, 0, stride - 1);
                // With no half offset on an axis its two samples coincide, so this sum still
                // matches the span loops: (2a + 2b + 2) >> 2 equals (a + b + 1) >> 1.
                int v = src[y0 * stride + x0] + src[y0 * stride + x1] + src[y1 * stride + x0] + src[y1 * stride + x1];
                dst[at + i] = (byte)((v + 2) >> 2);
            }
        }
    }
}
