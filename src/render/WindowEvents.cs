using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FormationRun.Engine.Input;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The window's mouse-button and key events as they happen, not as the state they leave at the end of a
/// frame: raylib keeps only that state, so a press and a release between two frames (a quick tap, a
/// zero-length click, a short Esc) vanish from it. The events are taken from the window library's own
/// callbacks (found through the drawing library's symbol table), queued in order, and passed on to
/// raylib, except F12, which raylib would answer by writing a screenshot of its own into the working folder.
/// Without the symbols (a stripped library) nothing is installed and the window reads raylib's state.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Release = 0;
    private const int Press = 1;
    private const int LeftButton = 0;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _rayMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _rayKey;
    private static InputQueue? _queue;

    /// <summary>True once the callbacks are in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts our callbacks in front of raylib's on the current window; false when the symbols are not there.</summary>
    public static bool Install(InputQueue queue)
    {
        _queue = queue;
        Installed = false;
        var lib = FindLoaded("libraylib.so");
        if (lib is null || !NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            return false;
        }

        var symbols = ElfSymbols.Read(lib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        if (symbols is null)
        {
            return false;
        }

        var load = initWindow - (nint)symbols["InitWindow"];
        var current = (delegate* unmanaged[Cdecl]<nint>)(load + (nint)symbols["glfwGetCurrentContext"]);
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(load + (nint)symbols["glfwSetMouseButtonCallback"]);
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(load + (nint)symbols["glfwSetKeyCallback"]);
        var window = current();
        if (window == 0)
        {
            return false;
        }

        var previousMouse = setMouse(window, &OnMouseButton);
        var previousKey = setKey(window, &OnKey);

        // Installed twice on one window, ours is already there: keep passing on to raylib's.
        if ((nint)previousMouse != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)
        {
            _rayMouseButton = previousMouse;
        }

        if ((nint)previousKey != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey)
        {
            _rayKey = previousKey;
        }

        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && _queue is { } q)
        {
            var at = Raylib.GetMousePosition();
            if (action == Press)
            {
                q.Down(FingerSource.Mouse, at);
            }
            else if (action == Release)
            {
                q.Up(FingerSource.Mouse, at);
            }
        }

        if (_rayMouseButton != null)
        {
            _rayMouseButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_queue is { } q)
        {
            if (key == (int)KeyboardKey.Space)
            {
                if (action == Press)
                {
                    q.Down(FingerSource.Space, Raylib.GetMousePosition());
                }
                else if (action == Release)
                {
                    q.Up(FingerSource.Space, Raylib.GetMousePosition());
                }
            }
            else if (action == Press)
            {
                q.KeyPress(key);
            }
        }

        if (key != (int)KeyboardKey.F12 && _rayKey != null)
        {
            _rayKey(window, key, scancode, action, mods);
        }
    }

    /// <summary>The path of a loaded library whose file name starts with <paramref name="name"/>, from the process's memory map.</summary>
    private static string? FindLoaded(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith(name, StringComparison.Ordinal))
                {
                    return line[slash..];
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>Reads the values of named symbols from an ELF64 file's symbol table (local symbols included).</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong>? Read(string path, params string[] names)
        {
            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (IOException)
            {
                return null;
            }

            if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            {
                return null;
            }

            var span = file.AsSpan();
            var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = names.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = Slice(span, sectionsAt + ((long)i * sectionSize), 64);
                if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }

                var table = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var stringsHeader = Slice(span, sectionsAt + ((long)link * sectionSize), 64);
                if (table.IsEmpty || stringsHeader.IsEmpty)
                {
                    return null;
                }

                var strings = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                for (var at = 0; at + 24 <= table.Length; at += 24)
                {
                    var symbol = table.Slice(at, 24);
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0 || nameAt <= 0 || nameAt >= strings.Length)
                    {
                        continue;
                    }

                    var rest = strings[nameAt..];
                    var end = rest.IndexOf((byte)0);
                    var symbolName = end < 0 ? rest : rest[..end];
                    for (var n = 0; n < wanted.Length; n++)
                    {
                        if (symbolName.SequenceEqual(wanted[n]))
                        {
                            found[names[n]] = value;
                        }
                    }
                }
            }

            return found.Count == wanted.Length ? found : null;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, long at, long length) =>
            at < 0 || length < 0 || at + length > file.Length ? default : file.Slice((int)at, (int)length);
    }
}
