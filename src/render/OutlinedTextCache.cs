using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// Outlined text (<see cref="TextStyle.DrawOutlined"/>: a shadow, four outline copies and the letters) drawn
/// once into a picture of its own and then shown as one quad, instead of six passes over the text every
/// frame. A text is kept once the same text, face, size and colour are asked for two frames running (a
/// label that fades or pops in is drawn directly until it settles); pictures not shown for a while are
/// freed. The picture holds premultiplied colour, so laying it over the frame gives what drawing the six
/// passes there would.
/// </summary>
internal sealed unsafe class OutlinedTextCache : IDisposable
{
    /// <summary>Frames a picture is kept after it was last shown.</summary>
    private const int KeepFrames = 120;

    private const int MaxEntries = 96;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<Key, Entry> _entries = new(MaxEntries);
    private readonly Stack<Entry> _spare = new(MaxEntries);
    private readonly List<Key> _stale = new(MaxEntries);
    private int _frame;
    private bool _disposed;

    /// <summary>Texts whose picture is made.</summary>
    public int Pictures
    {
        get
        {
            var n = 0;
            foreach (var entry in _entries.Values)
            {
                n += entry.Target.Id != 0 ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Call once per frame before drawing: frees pictures not shown for <see cref="KeepFrames"/> frames.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }

        _stale.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > KeepFrames)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _entries.Remove(key, out var entry);
            Release(entry!);
        }
    }

    /// <summary>
    /// Draws <paramref name="text"/> outlined with its top left at <paramref name="at"/> (whole pixels) at
    /// <paramref name="size"/>. <paramref name="cachedSize"/> is the size the picture is made at and scaled from
    /// (a label whose size drifts with the camera passes a rounded size; 0: exactly <paramref name="size"/>).
    /// </summary>
    public void Draw(Font font, bool bold, string text, sbyte* native, Vector2 at, float size, float spacing, Color color, float cachedSize = 0f)
    {
        var made = cachedSize > 0f ? cachedSize : size;
        var key = new Key(text, bold, made, spacing * made / size, ((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | color.A);
        if (!_entries.TryGetValue(key, out var entry))
        {
            if (_entries.Count < MaxEntries)
            {
                entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
                entry.LastUsed = _frame;
                entry.Seen = _frame;
                _entries.Add(key, entry);
            }

            TextStyle.DrawOutlined(font, native, at, size, spacing, color);
            return;
        }

        if (entry.Target.Id == 0)
        {
            if (entry.Seen != _frame - 1)
            {
                // Asked for again after a gap: not settled yet.
                entry.Seen = _frame;
                entry.LastUsed = _frame;
                TextStyle.DrawOutlined(font, native, at, size, spacing, color);
                return;
            }

            Make(entry, font, native, made, key.Spacing, color);
        }

        entry.LastUsed = _frame;
        var scale = size / made;
        var texture = entry.Target.Texture;
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dest = new Rectangle(at.X - (entry.Margin * scale), at.Y - (entry.Margin * scale), texture.Width * scale, texture.Height * scale);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>A size rounded up to a step of 4 %: the picture of a label whose size drifts with the camera is made anew only now and then, and is never scaled up.</summary>
    public static float Stepped(float size) => MathF.Pow(1.04f, MathF.Ceiling(MathF.Log(size) / MathF.Log(1.04f)));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private static void Make(Entry entry, Font font, sbyte* native, float size, float spacing, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, native, size, spacing);

        // Room for the outline and the drop shadow, which reach about a tenth of the size beyond the letters.
        var margin = (int)MathF.Ceiling(size * 0.12f) + 2;
        var width = (int)MathF.Ceiling(measured.X) + (2 * margin);
        var height = (int)MathF.Ceiling(measured.Y) + (2 * margin);
        entry.Target = Raylib.LoadRenderTexture(width, height);
        entry.Margin = margin;
        Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);

        Raylib.BeginTextureMode(entry.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));

        // Colour blended as usual, coverage added up: the picture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        TextStyle.DrawOutlined(font, native, new Vector2(margin, margin), size, spacing, color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void Release(Entry entry)
    {
        if (entry.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(entry.Target);
            entry.Target = default;
        }

        _spare.Push(entry);
    }

    private readonly record struct Key(string Text, bool Bold, float Size, float Spacing, uint Color);

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public int Margin;
        public int LastUsed;
        public int Seen;
    }
}
