namespace Sinkhole.Desktop;

/// <summary>
/// A picture's whole mipmap chain worked out on the processor (each level the 2 × 2 average of the one above, as the
/// graphics driver's own generation does), laid out level after level as the window library uploads it: levels of
/// half the width and height down to 1 × 1. Made off the window's thread, the upload then costs one copy.
/// </summary>
internal static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) n++;
        return n;
    }

    /// <summary>The chain for <paramref name="top"/> (<paramref name="channels"/> bytes a pixel, rows from the top).</summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        int levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        var all = new byte[total];
        top.CopyTo(all);
        int srcOffset = 0, sw = width, sh = height;
        int dstOffset = width * height * channels;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = all[srcOffset + (y0 * sw + x0) * channels + c] + all[srcOffset + (y0 * sw + x1) * channels + c]
                                  + all[srcOffset + (y1 * sw + x0) * channels + c] + all[srcOffset + (y1 * sw + x1) * channels + c];
                        all[dstOffset + (y * dw + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            srcOffset = dstOffset;
            dstOffset += dw * dh * channels;
            sw = dw; sh = dh;
        }
        return all;
    }
}
