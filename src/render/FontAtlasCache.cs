using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using FormationRun.Engine.Storage;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// Rasterised font atlases kept in the user's cache folder ($XDG_CACHE_HOME/formation-run/fonts), so a
/// start does not rasterise and mipmap the faces again. A file is used only when it is whole: the right
/// header, the key of the same font file, size and characters, sizes that add up and an intact checksum;
/// anything else (missing, cut short, corrupt, from another font) is ignored and written again.
/// </summary>
internal sealed unsafe class FontAtlasCache(string folder)
{
    private const int Version = 1;
    private const int KeyLength = 32;
    private const int HeaderInts = 7;
    private const int GlyphBytes = 32;
    private static readonly byte[] Magic = "FRATLAS\0"u8.ToArray();

    public static string DefaultFolder() => Path.Combine(UserFolders.Cache(), "fonts");

    /// <summary>What a cached atlas must have been made from: the font's bytes, the raster size and the characters.</summary>
    public static CacheKey Key(string path, byte[] file, int size, int[] codepoints)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(head, Version);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], codepoints.Length);
        hash.AppendData(head);
        hash.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        hash.AppendData(file);
        return new CacheKey($"{Path.GetFileNameWithoutExtension(path)}-{size}.atlas", hash.GetHashAndReset(), codepoints);
    }

    /// <summary>The cached atlas for <paramref name="key"/>, or null when there is no sound one.</summary>
    public FontAtlas? TryRead(CacheKey key)
    {
        byte[] bytes;
        try
        {
            var path = Path.Combine(folder, key.FileName);
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return Parse(bytes, key);
    }

    /// <summary>Stores the atlas for the next start; a folder that cannot be written only means no cache.</summary>
    public void Write(CacheKey key, FontAtlas atlas)
    {
        var bytes = Serialise(key, atlas);
        var path = Path.Combine(folder, key.FileName);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next start rasterises again.
            }
        }
    }

    internal static byte[] Serialise(CacheKey key, FontAtlas atlas)
    {
        var image = atlas.Image;
        var dataSize = ImageBytes(image.Width, image.Height, image.Mipmaps);
        var length = Magic.Length + KeyLength + (HeaderInts * 4) + (atlas.GlyphCount * GlyphBytes) + dataSize + 8;
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        var at = Magic.Length;
        key.Hash.CopyTo(span[at..]);
        at += KeyLength;
        foreach (var v in new[] { atlas.BaseSize, atlas.GlyphCount, image.Width, image.Height, image.Mipmaps, (int)image.Format, dataSize })
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], v);
            at += 4;
        }

        for (var i = 0; i < atlas.GlyphCount; i++)
        {
            var g = atlas.Glyphs[i];
            var r = atlas.Recs[i];
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], r.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 20)..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 24)..], r.Width);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 28)..], r.Height);
            at += GlyphBytes;
        }

        new ReadOnlySpan<byte>(image.Data, dataSize).CopyTo(span[at..]);
        at += dataSize;
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Checksum(span[..at]));
        return bytes;
    }

    internal static FontAtlas? Parse(ReadOnlySpan<byte> bytes, CacheKey key)
    {
        var fixedPart = Magic.Length + KeyLength + (HeaderInts * 4);
        if (bytes.Length < fixedPart + 8 || !bytes[..Magic.Length].SequenceEqual(Magic) ||
            !bytes.Slice(Magic.Length, KeyLength).SequenceEqual(key.Hash))
        {
            return null;
        }

        var header = new int[HeaderInts];
        for (var i = 0; i < HeaderInts; i++)
        {
            header[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(Magic.Length + KeyLength + (i * 4))..]);
        }

        var (baseSize, glyphCount, width, height, mipmaps, format, dataSize) = (header[0], header[1], header[2], header[3], header[4], header[5], header[6]);
        if (glyphCount != key.Codepoints.Length || format != (int)PixelFormat.UncompressedGrayAlpha ||
            width is <= 0 or > 8192 || height is <= 0 or > 8192 || mipmaps is <= 0 or > 14 ||
            dataSize != ImageBytes(width, height, mipmaps) ||
            (long)bytes.Length != (long)fixedPart + ((long)glyphCount * GlyphBytes) + dataSize + 8)
        {
            return null;
        }

        var end = bytes.Length - 8;
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[end..]) != Checksum(bytes[..end]))
        {
            return null;
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(glyphCount * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(glyphCount * sizeof(Rectangle)));
        var data = Raylib.MemAlloc((uint)dataSize);
        var at = fixedPart;
        var sound = glyphs is not null && recs is not null && data is not null;
        for (var i = 0; sound && i < glyphCount; i++, at += GlyphBytes)
        {
            var r = new Rectangle(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 16)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 20)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 24)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 28)..]));
            var value = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            sound = value == key.Codepoints[i] && r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 &&
                r.X + r.Width <= width && r.Y + r.Height <= height;
            glyphs[i] = new GlyphInfo
            {
                Value = value,
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 12)..]),
            };
            recs[i] = r;
        }

        if (!sound)
        {
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            Raylib.MemFree(data);
            return null;
        }

        bytes.Slice(at, dataSize).CopyTo(new Span<byte>(data, dataSize));
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
        return new FontAtlas(baseSize, glyphCount, glyphs, recs, image);
    }

    /// <summary>Bytes of a two-channel image and its mipmaps, each level half the last (at least 1), as raylib lays them out.</summary>
    private static int ImageBytes(int width, int height, int mipmaps)
    {
        long total = 0;
        for (var level = 0; level < mipmaps; level++)
        {
            total += (long)width * height * 2;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return total > int.MaxValue / 2 ? -1 : (int)total;
    }

    /// <summary>A quick 64-bit checksum (FNV-1a over 8-byte words, then the tail bytes): catches a cut or scribbled file.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        const ulong Prime = 0x100000001B3;
        var h = 0xCBF29CE484222325;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            h = (h ^ w) * Prime;
        }

        foreach (var b in bytes[(words.Length * 8)..])
        {
            h = (h ^ b) * Prime;
        }

        return h;
    }
}

/// <summary>Names a cached atlas and says what it must have been made from.</summary>
internal sealed record CacheKey(string FileName, byte[] Hash, int[] Codepoints);
