using Raylib_cs;

namespace FormationRun.Render.Tests;

/// <summary>A captured frame: RGBA bytes, top row first.</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>What was last drawn to the window (call after EndDrawing, on the window thread).</summary>
    public static unsafe Picture FromScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return FromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A PNG file read back (works without a window).</summary>
    public static Picture FromFile(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0)
            {
                throw new InvalidOperationException($"{path}: not a picture raylib can read.");
            }

            return FromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The largest difference of one colour channel between this picture and <paramref name="other"/> (same size).</summary>
    public int MaxDifference(Picture other)
    {
        var most = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (this[x, y], other[x, y]);
                most = Math.Max(most, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }

        return most;
    }

    /// <summary>Distinct colours, counted on a coarse grid of 5 bits per channel.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            seen.Add(((rgba[i] >> 3) << 10) | ((rgba[i + 1] >> 3) << 5) | (rgba[i + 2] >> 3));
        }

        return seen.Count;
    }

    /// <summary>Pixels within <paramref name="radius"/> of (x, y) whose colour passes the test.</summary>
    public int CountAround(int x, int y, int radius, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var py = Math.Max(0, y - radius); py <= Math.Min(Height - 1, y + radius); py++)
        {
            for (var px = Math.Max(0, x - radius); px <= Math.Min(Width - 1, x + radius); px++)
            {
                if (test(this[px, py]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static unsafe Picture FromImage(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }
}
