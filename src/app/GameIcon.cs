/*
 * Paints the icon into a float RGBA buffer and encodes pixel images as PNG. Draw lays sky and
 * grass inside a rounded square, has Stamp blend each face over them, and only then rounds to
 * bytes, so the blending loses no precision. WritePng relies on Chunk for the framing and on Crc32
 * for the checksums. The hidden command joins the two halves: it draws, writes to the named file
 * and reports the result through the exit callback.
 */
using System.Buffers.Binary;
using System.CommandLine;
using System.IO.Compression;
using System.Numerics;
using FormationRun.Engine.UI;

namespace FormationRun.App;

/// <summary>
/// The game's icon, drawn by code: three of the team's faces stacked into a rocking column on a
/// patch of grass, on a sky-blue rounded square. Set as the window icon; the release archives ship
/// it as a PNG written by the hidden "write-icon FILE" command.
/// </summary>
public static class GameIcon
{
    /// <summary>
    /// The face centres, the hill's constants and the corner radius are absolute pixels chosen for
    /// this size, so changing it alone does not rescale them.
    /// </summary>
    public const int Size = 256;

    private const int FaceSize = 92;

    /// <summary>The stacked faces, bottom first: character index, centre (icon pixels, y down).</summary>
    private static readonly (int Character, Vector2 Centre)[] Column =
    [
        (1, new Vector2(122, 170)),
        (0, new Vector2(134, 106)),
        (3, new Vector2(124, 44)),
    ];

    private static readonly Vector4 SkyTop = new(0.36f, 0.66f, 0.98f, 1f);
    private static readonly Vector4 SkyBottom = new(0.7f, 0.87f, 1f, 1f);
    private static readonly Vector4 Grass = new(0.33f, 0.74f, 0.36f, 1f);
    private static readonly Vector4 GrassEdge = new(0.2f, 0.5f, 0.24f, 1f);

    /// <summary>The icon, <see cref="Size"/> pixels square, straight RGBA, transparent outside the rounded square.</summary>
    public static SpritePixels Draw()
    {
        // Starts as all zeros, so pixels skipped below stay fully transparent.
        var rgba = new float[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Turns the signed distance at the pixel's centre into edge coverage: a distance
                // of 0 gives 0.5, half a pixel inside gives 1, and half a pixel outside gives 0.
                var inside = Math.Clamp(0.5f - RoundedSquare(p), 0f, 1f);
                if (inside <= 0f)
                {
                    continue;
                }

                var sky = Vector4.Lerp(SkyTop, SkyBottom, p.Y / Size);
                // Signed height below a parabola, with y pointing down. The crest is at x 128, y
                // 210, and the ground falls away to about y 230 at the left and right sides.
                var hill = (p.Y - 210f) - (0.0012f * (p.X - 128f) * (p.X - 128f));
                var colour = Over(sky, Math.Clamp(hill + 0.5f, 0f, 1f) * GrassEdge.W, GrassEdge);
                // Starts 4 pixels lower than the edge colour, which leaves a 4 pixel rim of
                // GrassEdge along the crest.
                colour = Over(colour, Math.Clamp(hill - 3.5f, 0f, 1f), Grass);
                Put(rgba, x, y, colour with { W = inside });
            }
        }

        // Order matters: centres are 62 to 64 pixels apart while a face is 92 square, so each
        // later face is painted over the top of the one before.
        foreach (var (character, centre) in Column)
        {
            Stamp(rgba, SpriteLibrary.GetPixels(SpriteLibrary.CharacterIcon(character)), centre);
        }

        var bytes = new byte[rgba.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(rgba[i], 0f, 1f) * 255f);
        }

        return new SpritePixels(Size, Size, bytes);
    }

    /// <summary>Writes the pixels as an 8-bit RGBA PNG.</summary>
    public static void WritePng(SpritePixels pixels, Stream output)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, pixels.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), pixels.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream();
        // Must be disposed before packed is read, since closing writes the last compressed data
        // and the checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = pixels.Width * 4;
            for (var y = 0; y < pixels.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(pixels.Rgba, y * row, row);
            }
        }

        Chunk(output, "IDAT"u8, packed.ToArray());
        Chunk(output, "IEND"u8, []);
    }

    /// <summary>The hidden "write-icon FILE" command the packaging script calls.</summary>
    internal static Command Command(TextWriter stderr, Action<int> exit)
    {
        var file = new Argument<string>("FILE") { Description = "The PNG file to write." };
        var command = new Command("write-icon", "Write the game's icon as a PNG file.") { file };
        command.Hidden = true;
        command.SetAction(r =>
        {
            var path = r.GetValue(file)!;
            // File errors become a message and the bad-input exit code; other exceptions pass
            // through to the caller.
            try
            {
                using var stream = File.Create(path);
                WritePng(Draw(), stream);
                exit(Program.ExitOk);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"write-icon {path}: {e.Message}");
                exit(Program.ExitBadInput);
            }
        });
        return command;
    }

    /// <summary>
    /// Signed distance to the outline: negative inside, 0 on it, positive outside. Half is 124,
    /// leaving a 4 pixel margin, and q is measured from the corner circles' centres. At (128, 4), q
    /// is (-72, 52), giving 52 + 0 - 52 = 0; at the middle it is 0 - 72 - 52 = -124.
    /// </summary>
    private static float RoundedSquare(Vector2 p)
    {
        const float Half = (Size / 2f) - 4f;
        const float Radius = 52f;
        var q = Vector2.Abs(p - new Vector2(Size / 2f)) - new Vector2(Half - Radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Radius;
    }

    /// <summary>Paints a character face, scaled to <see cref="FaceSize"/> with 4x4 samples per pixel, over the icon.</summary>
    private static void Stamp(float[] rgba, SpritePixels face, Vector2 centre)
    {
        const int Samples = 4;
        // Source pixels per icon pixel. It comes from the width but serves both axes, so a face is
        // expected to be square.
        var scale = face.Width / (float)FaceSize;
        var left = (int)MathF.Floor(centre.X - (FaceSize / 2f));
        var top = (int)MathF.Floor(centre.Y - (FaceSize / 2f));
        // The loop bounds clip the face to the icon. The top face, centred at y 44, starts at row
        // -2, so its first two rows are dropped.
        for (var y = Math.Max(top, 0); y < Math.Min(top + FaceSize, Size); y++)
        {
            for (var x = Math.Max(left, 0); x < Math.Min(left + FaceSize, Size); x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var fx = Math.Clamp((int)((x - left + ((sx + 0.5f) / Samples)) * scale), 0, face.Width - 1);
                        var fy = Math.Clamp((int)((y - top + ((sy + 0.5f) / Samples)) * scale), 0, face.Height - 1);
                        var i = ((fy * face.Width) + fx) * 4;
                        var a = face.Rgba[i + 3] / 255f;
                        // Colours are weighted by alpha before averaging, so the hidden colour of
                        // transparent pixels cannot tint the edges.
                        sum += new Vector4(face.Rgba[i] / 255f * a, face.Rgba[i + 1] / 255f * a, face.Rgba[i + 2] / 255f * a, a);
                    }
                }

                sum /= Samples * Samples;
                if (sum.W <= 0f)
                {
                    continue;
                }

                // Undoes the weighting. If half the samples are opaque red and half are clear, the
                // average is (0.5, 0, 0, 0.5), which becomes pure red laid on at coverage 0.5. The
                // division is valid because zero coverage was skipped above.
                var colour = new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, 1f);
                var j = ((y * Size) + x) * 4;
                var under = new Vector4(rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]);
                var mixed = Over(under, sum.W, colour);
                // Over keeps the lower alpha, so the combined one is set here: 0.5 over 0.5 gives
                // 0.75.
                Put(rgba, x, y, mixed with { W = sum.W + (under.W * (1f - sum.W)) });
            }
        }
    }

    /// <summary>The colour of <paramref name="top"/> laid with coverage <paramref name="a"/> over <paramref name="under"/> (alpha kept).</summary>
    private static Vector4 Over(Vector4 under, float a, Vector4 top) =>
        new(under.X + ((top.X - under.X) * a), under.Y + ((top.Y - under.Y) * a), under.Z + ((top.Z - under.Z) * a), under.W);

    private static void Put(float[] rgba, int x, int y, Vector4 c)
    {
        var i = ((y * Size) + x) * 4;
        rgba[i] = c.X;
        rgba[i + 1] = c.Y;
        rgba[i + 2] = c.Z;
        rgba[i + 3] = c.W;
    }

    /// <summary>
    /// Writes length, type, data and checksum, all numbers big-endian. The length counts the data
    /// only, whereas the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream output, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        // Feeding the first result into the second call equals one pass over the joined bytes. The
        // all-ones start and the final inversion belong here, not in Update, or the chaining would
        // break.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                // One table lookup replaces eight single-bit steps.
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (var n = 0u; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    // Low bit first: a set bit shifts out and folds in the polynomial. For n =
                    // 128, seven plain shifts leave 1 and the eighth step yields 0xEDB88320.
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                table[n] = c;
            }

            return table;
        }
    }
}
