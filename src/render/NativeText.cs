using System.Runtime.InteropServices;

namespace FormationRun.Render;

/// <summary>
/// A native UTF-8 buffer for text that changes every frame (the frame-time overlay): format into
/// <see cref="Span"/> with <c>Utf8.TryWrite</c>, then draw <see cref="Finish"/>'s pointer. No managed string is made.
/// </summary>
internal sealed unsafe class NativeText : IDisposable
{
    private readonly int _capacity;
    private byte* _buffer;

    public NativeText(int capacity = 256)
    {
        _capacity = capacity;
        _buffer = (byte*)NativeMemory.AllocZeroed((nuint)capacity);
    }

    /// <summary>Room for the text, one byte short of the buffer (kept for the terminating zero).</summary>
    public Span<byte> Span => new(_buffer, _capacity - 1);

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
