using System.Runtime.InteropServices;
using System.Text;

namespace FormationRun.Render;

/// <summary>
/// A native UTF-8 buffer for the text of a draw call: copy a string in with <see cref="Set"/>, or
/// format into <see cref="Span"/> with <c>Utf8.TryWrite</c> and end it with <see cref="Finish"/>, then
/// hand the pointer to raylib. Nothing is allocated (raylib-cs's string overloads make a buffer per call).
/// </summary>
internal sealed unsafe class NativeText : IDisposable
{
    private readonly int _capacity;
    private byte* _buffer;

    public NativeText(int capacity = 1024)
    {
        _capacity = capacity;
        _buffer = (byte*)NativeMemory.AllocZeroed((nuint)capacity);
    }

    /// <summary>Room for the text, one byte short of the buffer (kept for the terminating zero).</summary>
    public Span<byte> Span => new(_buffer, _capacity - 1);

    /// <summary>Copies <paramref name="text"/> in (cut short if it does not fit) and returns it as raylib takes it.</summary>
    public sbyte* Set(string text)
    {
        var span = Span;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= span.Length || Encoding.UTF8.GetByteCount(text) <= span.Length)
        {
            return Finish(Encoding.UTF8.GetBytes(text, span));
        }

        // Too long: keep whole characters that fit.
        var n = 0;
        var chars = text.AsSpan();
        while (chars.Length > 0)
        {
            var rune = Rune.GetRuneAt(text, text.Length - chars.Length);
            if (n + rune.Utf8SequenceLength > span.Length)
            {
                break;
            }

            n += rune.EncodeToUtf8(span[n..]);
            chars = chars[rune.Utf16SequenceLength..];
        }

        return Finish(n);
    }

    /// <summary>Ends the text after <paramref name="length"/> bytes and returns it as raylib takes it.</summary>
    public sbyte* Finish(int length)
    {
        _buffer[Math.Clamp(length, 0, _capacity - 1)] = 0;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        if (_buffer is not null)
        {
            NativeMemory.Free(_buffer);
            _buffer = null;
        }
    }
}
