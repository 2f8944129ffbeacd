using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// Hears every mouse button press and release as the window system reports it. The window library keeps
/// only a button's last state per poll, so a press and its release that arrive together (a touchpad tap,
/// a click while a frame is drawing) would leave no trace. The library's window layer is linked in but
/// not exported; on Linux its functions are still listed in the file's own symbol table, so the button
/// callback can be found there and put in front of the library's, which still gets every event.
/// The addresses are trusted only when the table agrees with the exported functions; otherwise nothing
/// is hooked and button states are read after each poll instead.
/// </summary>
internal static unsafe class ButtonHook
{
    private static IntPtr _previous;
    private static Dictionary<string, ulong>? _table;
    private static readonly Queue<(int Button, bool Down)> Events = new();

    /// <summary>True while the hook is in place (for the current window).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Takes the next press or release heard since the last call.</summary>
    public static bool Next(out int button, out bool down)
    {
        if (Events.TryDequeue(out var e))
        {
            (button, down) = e;
            return true;
        }
        button = 0;
        down = false;
        return false;
    }

    /// <summary>Puts the hook in front of the library's callback of the open window; false where that cannot be done safely.</summary>
    public static bool TryInstall()
    {
        Installed = false;
        Events.Clear();
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return false;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            var init = NativeLibrary.GetExport(lib, "InitWindow");
            var poll = NativeLibrary.GetExport(lib, "PollInputEvents");
            if (Dl.Address(init, out var path, out var baseAddress) == 0 || path is null) return false;
            _table ??= ElfSymbols.Read(path, "InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            var table = _table;
            // The file on disk must be the one mapped: its table has to place the exported functions where they are.
            if (!table.TryGetValue("InitWindow", out var initAt) || baseAddress + (nint)initAt != init) return false;
            if (!table.TryGetValue("PollInputEvents", out var pollAt) || baseAddress + (nint)pollAt != poll) return false;
            if (!table.TryGetValue("glfwGetCurrentContext", out var contextAt) || !table.TryGetValue("glfwSetMouseButtonCallback", out var setAt)) return false;

            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddress + (nint)contextAt);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)(baseAddress + (nint)setAt);
            var window = currentContext();
            if (window == IntPtr.Zero || window != (IntPtr)RL.GetWindowHandle()) return false;
            var previous = setCallback(window, &OnButton);
            if (previous == IntPtr.Zero)
            {
                // The library sets its callback when the window opens; without one there is nothing to stand in front of.
                setCallback(window, null);
                return false;
            }
            _previous = previous;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The window is closing: the hook goes with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        Events.Clear();
    }

    // Called by the window layer during a poll, on the main thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (Installed && (uint)button < 3 && (action == 0 || action == 1)) Events.Enqueue((button, action == 1));
        }
        catch
        {
            // Nothing may escape into native code.
        }
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_previous)(window, button, action, mods);
    }

    private static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Info
        {
            public IntPtr FileName;
            public IntPtr FileBase;
            public IntPtr SymbolName;
            public IntPtr SymbolAddress;
        }

        [DllImport("libc.so.6", EntryPoint = "dladdr")]
        private static extern int DlAddr(IntPtr address, out Info info);

        /// <summary>The file and load address of the library holding <paramref name="address"/>; 0 when unknown.</summary>
        public static int Address(IntPtr address, out string? path, out IntPtr baseAddress)
        {
            int found = DlAddr(address, out var info);
            path = found != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
            baseAddress = info.FileBase;
            return found;
        }
    }
}

/// <summary>Reads named entries of a 64-bit little-endian ELF file's symbol table (the full one, not only the exported).</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = U64(b, 0x28);
        int sectionSize = U16(b, 0x3A), sectionCount = U16(b, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            int sh = Checked(sectionsAt + (ulong)(i * sectionSize), 64, b);
            if (U32(b, sh + 4) != SymbolTable) continue;
            ulong offset = U64(b, sh + 0x18), size = U64(b, sh + 0x20), entry = U64(b, sh + 0x38);
            int strings = Checked(U64(b, Checked(sectionsAt + (ulong)((int)U32(b, sh + 0x28) * sectionSize), 64, b) + 0x18), 1, b);
            if (entry < 24) throw new InvalidDataException("bad symbol entry size");
            for (ulong s = 0; s < size / entry; s++)
            {
                int e = Checked(offset + s * entry, 24, b);
                int name = Checked((ulong)strings + U32(b, e), 1, b);
                int end = Array.IndexOf(b, (byte)0, name);
                if (end < 0) throw new InvalidDataException("unterminated symbol name");
                var text = System.Text.Encoding.ASCII.GetString(b, name, end - name);
                if (wanted.Contains(text)) found[text] = U64(b, e + 8);
            }
        }
        return found;
    }

    private static int Checked(ulong at, int length, byte[] b)
        => at + (ulong)length <= (ulong)b.Length ? (int)at : throw new InvalidDataException("offset past the end of the file");

    private static ushort U16(byte[] b, int at) => BitConverter.ToUInt16(b, at);
    private static uint U32(byte[] b, int at) => BitConverter.ToUInt32(b, at);
    private static ulong U64(byte[] b, int at) => BitConverter.ToUInt64(b, at);
}
