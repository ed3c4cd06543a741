using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane.Engine.Window;

/// <summary>
/// Receives the window's mouse button and key events one by one, as the windowing layer inside the native
/// library reports them. The library itself keeps only the state of each button at the end of a frame, so
/// a press and a release within one frame (a quick click, a tap on a key) would never be seen. The layer's
/// callback setters are not exported; on Linux they are found in the library's symbol table, their place
/// checked against an exported function, and the library's own callbacks keep being called after ours.
/// Where this is not possible the window falls back to the per-frame state.
/// </summary>
internal static unsafe class InputEventHook
{
    public enum Kind : byte { Button, Key }

    public readonly record struct Event(Kind Kind, int Code, bool Down, System.Numerics.Vector2 Mouse);

    private const int Press = 1, Release = 0;

    private static readonly List<Event> Pending = new(16);
    private static IntPtr _previousButton, _previousKey;

    /// <summary>Whether button and key events arrive through the hook (else the per-frame state must be read).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the open window; false when it cannot be done here.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var library = LoadedLibrary.Find("libraylib.so");
            if (library is null) return false;
            var symbols = ElfSymbols.Read(library.Value.Path, ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "GetWindowHandle"]);
            if (symbols.Count != 3) return false;
            // the base address is right only if it puts an exported function where the loader put it
            if (!NativeLibrary.TryLoad(library.Value.Path, out var handle)) return false;
            bool placed = NativeLibrary.TryGetExport(handle, "GetWindowHandle", out var exported)
                && exported == library.Value.Base + (nint)symbols["GetWindowHandle"];
            NativeLibrary.Free(handle);
            if (!placed) return false;

            var setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(library.Value.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(library.Value.Base + (nint)symbols["glfwSetKeyCallback"]);
            _previousButton = setButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            _previousKey = setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The events since the last call, oldest first; the list is reused.</summary>
    public static List<Event> Take(List<Event> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
        return into;
    }

    /// <summary>Forgets the window (it was closed); a new one installs again.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _previousButton = _previousKey = IntPtr.Zero;
        Pending.Clear();
    }

    /// <summary>For tests: an event as the windowing layer would report it.</summary>
    internal static void Report(Kind kind, int code, int action, System.Numerics.Vector2 mouse)
    {
        if (action is Press or Release) Pending.Add(new Event(kind, code, action == Press, mouse));
    }

    // Called by the windowing layer on the main thread, while the library polls events at the end of a frame.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_previousButton != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_previousButton)(window, button, action, mods);
        // the library has taken the cursor position of the events before this one: the click's own place
        Report(Kind.Button, button, action, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_previousKey != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
        Report(Kind.Key, key, action, default);
    }

    /// <summary>A shared library mapped into this process: its file and where it was loaded.</summary>
    private readonly record struct LoadedLibrary(string Path, nint Base)
    {
        public static LoadedLibrary? Find(string fileName)
        {
            nint lowest = 0;
            string? path = null;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || !parts[5].Trim().EndsWith("/" + fileName, StringComparison.Ordinal)) continue;
                if (!long.TryParse(parts[2], System.Globalization.NumberStyles.HexNumber, null, out var offset) || offset != 0) continue;
                var start = (nint)long.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-')), System.Globalization.NumberStyles.HexNumber);
                if (path is null || start < lowest) { lowest = start; path = parts[5].Trim(); }
            }
            return path is null ? null : new LoadedLibrary(path, lowest);
        }
    }

    /// <summary>Reads the values of named symbols from an ELF64 file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, string[] names)
        {
            var data = File.ReadAllBytes(path);
            var span = data.AsSpan();
            if (data.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || data[4] != 2 || data[5] != 1)
                throw new InvalidDataException($"{path} is not a little-endian 64-bit ELF file.");
            long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var wantedBytes = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
            for (int s = 0; s < shnum; s++)
            {
                var sh = Slice(span, shoff + (long)s * shentsize, 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
                long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
                long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
                var strings = Slice(span, shoff + (long)link * shentsize, 64);
                long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
                var names8 = Slice(span, strOffset, strSize);
                if (entsize < 24) continue;
                for (long e = 0; e + entsize <= size; e += entsize)
                {
                    var sym = Slice(span, offset + e, 24);
                    int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0 || nameAt >= names8.Length) continue;
                    var rest = names8[nameAt..];
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var name = rest[..end];
                    for (int w = 0; w < names.Length; w++)
                        if (name.SequenceEqual(wantedBytes[w]) && !found.ContainsKey(names[w])) found[names[w]] = value;
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, long at, long length) =>
            at < 0 || length < 0 || at + length > data.Length
                ? throw new InvalidDataException("The ELF file's tables point outside it.")
                : data.Slice((int)at, (int)length);
    }
}
