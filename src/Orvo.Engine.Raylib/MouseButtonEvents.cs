using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib;

/// <summary>
/// Every mouse button change the window system reports, in order. raylib keeps only the state of
/// each button at the end of its event poll, so a press and a release that arrive in the same poll
/// (a touchpad tap, a short click during a long frame) leave no trace there and the tap is lost.
/// Its windowing library is linked into it without exported names, so the button callback is found
/// in the library's symbol table and chained: every event is recorded here, then handed on to
/// raylib as before. Where that cannot be done (another platform, a stripped library) nothing is
/// installed and the input falls back to raylib's pressed/released state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<(int Button, bool Down)> events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    /// <summary>Whether the events of the open window are recorded.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the button callback of the window raylib just opened; false when it cannot.</summary>
    public static bool TryInstall()
    {
        Installed = false;
        events.Clear();
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
                || LoadedPath("libraylib") is not { } path)
                return false;
            var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols is null) return false;
            var bias = initWindow - (nint)symbols["InitWindow"];
            // The library is mapped whole at one offset: a page-aligned one, or the table is not this file's.
            if ((bias & 0xFFF) != 0) return false;
            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = currentContext();
            if (window == IntPtr.Zero) return false;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or KeyNotFoundException
                                       or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Mouse button events are read from the button state only: " + ex.Message);
            return false;
        }
    }

    /// <summary>The button changes since the last call, oldest first.</summary>
    public static void Drain(List<(int Button, bool Down)> into)
    {
        into.AddRange(events);
        events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Nothing may be thrown back into native code.
        try
        {
            if (action is 0 or 1 && events.Count < 256) events.Add((button, action == 1));
        }
        catch (Exception) { }
        if (previous != null) previous(window, button, action, mods);
    }

    internal static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table; null when any is missing.</summary>
    internal static Dictionary<string, ulong>? ElfSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > elf.Length) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || offset < 0 || size < 0 || offset + size > elf.Length) return null;
            var str = elf.Slice((int)(shoff + (long)link * shentsize), 64);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOffset < 0 || strSize < 0 || strOffset + strSize > elf.Length) return null;
            var strings = elf.Slice((int)strOffset, (int)strSize);
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var sym = elf.Slice((int)at, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if ((sym[4] & 0xF) != 2 || nameAt <= 0 || nameAt >= strings.Length) continue; // functions only
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found.Count == wanted.Count ? found : null;
    }
}
