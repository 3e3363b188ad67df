namespace FormationRun.Engine.UI;

/// <summary>A sprite's image: <see cref="Width"/> × <see cref="Height"/> pixels, 4 bytes each (straight RGBA), top row first.</summary>
public sealed record SpritePixels(int Width, int Height, byte[] Rgba)
{
    public SpritePixels Validate(string name)
    {
        if (Width <= 0 || Height <= 0 || Rgba is null || Rgba.Length != Width * Height * 4)
        {
            throw new InvalidOperationException($"Sprite '{name}': the generator made {Width}x{Height} pixels with {Rgba?.Length ?? 0} bytes; expected width × height × 4 bytes.");
        }

        return this;
    }
}
