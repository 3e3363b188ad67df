/*
 * Checks the version, the content lookup and the icon, partly through the engine's types and
 * partly by running the program. The lookup tests lay out working and program folders under a
 * temporary directory that Dispose removes, and MakeContent marks a folder as content. The icon is
 * checked twice: Draw by sampling pixels, and the written PNG by decoding it with ReadPng and
 * comparing it with Draw. ReadPng and Crc do that decoding here, apart from the code that writes
 * the file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using System.Xml.Linq;
using FormationRun.Engine;

namespace FormationRun.App.Tests;

/// <summary>What a player's build relies on: the version, the content lookup, the icon.</summary>
public sealed class ShipTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-ship-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Version_IsTheOneSetInTheBuild_AndIsWhatVersionPrints()
    {
        var root = Path.GetDirectoryName(AppRun.ContentFolder)!;
        // Single fails unless the build file has exactly one Version element, so a second one
        // cannot quietly make this comparison ambiguous.
        var set = XDocument.Load(Path.Combine(root, "Directory.Build.props")).Descendants("Version").Single().Value;

        var r = AppRun.Raw("--version");

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(set, GameVersion.Text);
        Assert.Equal(set, r.Stdout.Trim());
        Assert.Equal($"version {set}", GameVersion.Caption);
    }

    [Fact]
    public void AnalyticsLines_CarryTheVersion()
    {
        using var run = new AppRun();
        Assert.Equal(0, run.Headless("--seconds", "2", "--seed", "5").ExitCode);

        var lines = File.ReadAllLines(run.Analytics);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(GameVersion.Text, JsonDocument.Parse(l).RootElement.GetProperty("version").GetString()));
    }

    /// <summary>Where content/ exists (working folder, program folder) and which one is found; null: an error.</summary>
    [Theory]
    [InlineData(true, true, true, "program")]
    [InlineData(true, false, true, "program")]
    [InlineData(true, true, false, null)]
    [InlineData(false, true, true, "working")]
    [InlineData(false, false, true, "program")]
    [InlineData(false, false, false, null)]
    public void Content_IsFoundBesideAPlayersBuild_FromAnyWorkingFolder(bool standalone, bool inWorking, bool inProgram, string? found)
    {
        var working = Path.Combine(_folder, "working");
        // The search starts two levels below "working", so content there is found only by climbing
        // through the parents. In a standalone build that content must be ignored, even when the
        // program folder has none.
        var nested = Directory.CreateDirectory(Path.Combine(working, "deep", "down")).FullName;
        var program = Directory.CreateDirectory(Path.Combine(_folder, "program")).FullName;
        if (inWorking)
        {
            MakeContent(working);
        }

        if (inProgram)
        {
            MakeContent(program);
        }

        if (found is null)
        {
            var e = Assert.Throws<ArgumentException>(() => ContentLocator.Find(null, nested, program, standalone));
            Assert.Contains("--content", e.Message);
            if (standalone)
            {
                // A player's build has one place to look, and the error has to name it.
                Assert.Contains(Path.Combine(program, "content"), e.Message);
            }

            return;
        }

        var expected = Path.Combine(found == "program" ? program : working, "content");
        Assert.Equal(expected, ContentLocator.Find(null, nested, program, standalone));
    }

    [Fact]
    public void Content_GivenOnTheCommandLine_WinsInAPlayersBuild()
    {
        var program = Directory.CreateDirectory(Path.Combine(_folder, "program")).FullName;
        MakeContent(program);
        MakeContent(_folder);

        Assert.Equal(Path.Combine(_folder, "content"), ContentLocator.Find(Path.Combine(_folder, "content"), "/", program, standalone: true));
        // "program" contains a content folder but is not one itself, as the project file is one
        // level down. A wrong path given by hand must fail rather than fall back on the good
        // folder beside the program.
        Assert.Throws<ArgumentException>(() => ContentLocator.Find(program, "/", program, standalone: true));
    }

    [Fact]
    public void Icon_IsARoundedSquare_WithThreeStackedFacesOnGrass()
    {
        var icon = GameIcon.Draw();
        // Four bytes per pixel. The sample points below are fixed pixel positions, so a change of
        // GameIcon.Size means moving them too.
        Assert.Equal((GameIcon.Size, GameIcon.Size, GameIcon.Size * GameIcon.Size * 4), (icon.Width, icon.Height, icon.Rgba.Length));

        // The corners are cut round and clear; the middle of each edge is opaque.
        foreach (var (x, y) in new[] { (1, 1), (254, 1), (1, 254), (254, 254) })
        {
            Assert.Equal(0, Pixel(icon, x, y).A);
        }

        Assert.All(new[] { (128, 6), (6, 128), (249, 128), (128, 249) }, p => Assert.Equal(255, Pixel(icon, p.Item1, p.Item2).A));

        // Sky at the top left, grass at the bottom, and the orange, blue and purple faces bottom to top.
        AssertNear((92, 168, 250), Pixel(icon, 20, 30));
        AssertNear((84, 189, 92), Pixel(icon, 40, 240));
        AssertNear((255, 153, 51), Pixel(icon, 92, 170));
        AssertNear((69, 153, 250), Pixel(icon, 104, 106));
        AssertNear((179, 115, 242), Pixel(icon, 94, 44));
    }

    [Fact]
    public void WriteIcon_WritesThePixelsAsAPng()
    {
        var file = Path.Combine(_folder, "icon.png");

        var r = AppRun.Raw("write-icon", file);

        Assert.Equal(0, r.ExitCode);
        var png = File.ReadAllBytes(file);
        // The fixed eight-byte signature that opens a PNG file.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        var (width, height, rows) = ReadPng(png);
        Assert.Equal((GameIcon.Size, GameIcon.Size), (width, height));
        var expected = GameIcon.Draw().Rgba;
        // Each row in the image data has one filter byte in front of its pixels, so a row 10
        // pixels wide takes 41 bytes.
        var stride = (width * 4) + 1;
        for (var y = 0; y < height; y++)
        {
            // Filter 0 stores the row unchanged, which is what lets the next line compare it with
            // the drawn pixels directly.
            Assert.Equal(0, rows[y * stride]);
            Assert.True(rows.AsSpan((y * stride) + 1, width * 4).SequenceEqual(expected.AsSpan(y * width * 4, width * 4)), $"row {y} differs");
        }
    }

    [Fact]
    public void WriteIcon_IntoAMissingFolder_SaysWhereAndFails()
    {
        var file = Path.Combine(_folder, "no-such-folder", "icon.png");

        var r = AppRun.Raw("write-icon", file);

        Assert.Equal(Program.ExitBadInput, r.ExitCode);
        Assert.Contains(file, r.Stderr);
    }

    private static void MakeContent(string parent)
    {
        var content = Directory.CreateDirectory(Path.Combine(parent, "content")).FullName;
        // An empty JSON object will do, as the lookup tests need the project file to be present
        // and not its settings.
        File.WriteAllText(Path.Combine(content, ContentLocator.ProjectFileName), "{}");
    }

    private static (byte R, byte G, byte B, byte A) Pixel(Engine.UI.SpritePixels icon, int x, int y)
    {
        // Rows run from the top down with four bytes per pixel: in an icon 256 wide, (1, 1) starts
        // at (256 + 1) * 4 = 1028.
        var i = ((y * icon.Width) + x) * 4;
        return (icon.Rgba[i], icon.Rgba[i + 1], icon.Rgba[i + 2], icon.Rgba[i + 3]);
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual)
    {
        // Leaves room for shading: an expected 92 accepts 80 to 104. Alpha has no such room and
        // must be 255.
        const int Tolerance = 12;
        Assert.True(
            Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance && actual.A == 255,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>The size and the inflated image data (a filter byte, then the row) of an RGBA PNG; checks each chunk's CRC.</summary>
    private static (int Width, int Height, byte[] Rows) ReadPng(byte[] png)
    {
        var width = 0;
        var height = 0;
        using var data = new MemoryStream();
        // Starts after the signature. A chunk is a four-byte length, a four-byte type, the body
        // and a four-byte CRC.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // The CRC covers the type and the body but not the length, hence length + 4 bytes from
            // at + 4.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), Crc(png.AsSpan(at + 4, length + 4)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits per channel, colour type 6 (RGBA), the standard compression and
                // filter methods, and no interlacing. The row layout the caller assumes depends on
                // these.
                Assert.Equal([8, 6, 0, 0, 0], body[8..].ToArray());
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream, so they are joined before
                // anything is inflated.
                data.Write(body);
            }

            // The 12 is length, type and CRC: a 13-byte IHDR at 8 puts the next chunk at 33.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        z.CopyTo(rows);
        return (width, height, rows.ToArray());
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit, lowest bit first, with all bits set at the
    /// start and inverted at the end. The ASCII text "123456789" gives 0xCBF43926, a handy check
    /// after a change.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
