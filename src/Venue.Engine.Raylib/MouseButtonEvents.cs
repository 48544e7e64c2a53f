using System.Runtime.InteropServices;
using Raylib_cs;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Every mouse-button press and release as the window system delivers it. Raylib keeps only the
/// button's state at each event poll, so a click whose press and release arrive between two polls
/// (one frame) leaves no trace there; its automation recording compares the same states. Raylib-cs
/// exposes no callback, so the window library's own button callback is chained: its setter is
/// found in the symbol table of the loaded raylib library, and raylib's callback still runs after
/// ours. Where the setter cannot be found the backend keeps reading raylib's states.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    static readonly object Gate = new();
    static readonly List<(int Button, bool Down)> Pending = new();
    static delegate* unmanaged<nint, int, int, int, void> _previous;
    static nint _window;
    static bool _tried;

    /// <summary>Whether the events come from the callback (false: read raylib's states instead).</summary>
    public static bool Active { get; private set; }

    /// <summary>Chains the callback on the open window; once per window.</summary>
    public static void Install()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || window == _window || (_tried && !Active)) return;
        _tried = true;
        var setter = FindSetter();
        if (setter == 0)
        {
            EngineLog.Warning("Input: the mouse-button callback of the window library was not found; a click shorter than a frame may be missed");
            return;
        }
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
        var previous = set(window, &OnButton);
        // A window taken over from an earlier runtime already calls ours: keep raylib's as the one to chain.
        if (_window == 0) _previous = previous;
        _window = window;
        Active = true;
    }

    /// <summary>The events since the last call, in order.</summary>
    public static void Drain(List<(int Button, bool Down)> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Press is 1, release 0; the window library may add other actions later.
        if (action is 0 or 1)
            lock (Gate) Pending.Add((button, action == 1));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(nint address, out DlInfo info);

    // The setter's address in the loaded library: its load base plus the symbol's value in that file,
    // checked against an exported function of the same file.
    static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
            if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported)) return 0;
            if (DlAddr(exported, out var info) == 0 || info.FileName == 0) return 0;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return 0;
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols.Count < 2 || info.FileBase + (nint)symbols["GetWindowHandle"] != exported) return 0;
            return info.FileBase + (nint)symbols["glfwSetMouseButtonCallback"];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"Input: could not read the window library's symbols: {e.Message}");
            return 0;
        }
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file, from its full symbol table.</summary>
internal static class ElfSymbols
{
    const uint SymbolTable = 2;
    const int FunctionType = 2;

    /// <summary>The values of the named function symbols that the file holds.</summary>
    public static Dictionary<string, ulong> Read(byte[] file, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1) return found;
        ulong sectionsAt = U64(span, 0x28);
        int sectionSize = U16(span, 0x3A), sectionCount = U16(span, 0x3C);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return found;
        var wanted = new HashSet<string>(names);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionsAt + s * sectionSize, 64);
            if (U32(header, 4) != SymbolTable) continue;
            ulong at = U64(header, 24), size = U64(header, 32), entry = U64(header, 56);
            int link = (int)U32(header, 40);
            if (entry < 24 || link >= sectionCount || at + size > (ulong)file.Length) continue;
            var stringsHeader = span.Slice((int)sectionsAt + link * sectionSize, 64);
            ulong namesAt = U64(stringsHeader, 24), namesSize = U64(stringsHeader, 32);
            if (namesAt + namesSize > (ulong)file.Length) continue;
            var strings = span.Slice((int)namesAt, (int)namesSize);
            for (ulong e = 0; e + entry <= size; e += entry)
            {
                var symbol = span.Slice((int)(at + e), 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                int nameAt = (int)U32(symbol, 0);
                if (nameAt >= strings.Length) continue;
                int end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = U64(symbol, 8);
            }
        }
        return found;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
