using FormationRun.Engine.UI;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// GPU copies of sprites, uploaded on first use and kept for the window's life. Pixels go up with
/// premultiplied alpha, so filtered edges fade to clear instead of to a dark fringe.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = [];

    public int Count => _textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var texture))
        {
            return texture;
        }

        texture = Upload(sprite.Pixels);
        _textures.Add(sprite, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }

    private static unsafe Texture2D Upload(SpritePixels pixels)
    {
        var premultiplied = Premultiply(pixels.Rgba);
        var image = new Raylib_cs.Image
        {
            Data = Raylib.MemAlloc((uint)premultiplied.Length),
            Width = pixels.Width,
            Height = pixels.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        premultiplied.CopyTo(new Span<byte>(image.Data, premultiplied.Length));

        // Mipmaps made on the CPU: on a software renderer the GPU's own cost a shader compile, most of a frame.
        Raylib.ImageMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            result[i] = (byte)(((rgba[i] * a) + 127) / 255);
            result[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
            result[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
            result[i + 3] = a;
        }

        return result;
    }
}
