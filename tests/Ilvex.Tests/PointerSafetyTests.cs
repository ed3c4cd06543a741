/*
 * Runs unsafe script methods, compiled by ScriptCompiler, in a domain and checks which pointer
 * accesses succeed. The Mem class holds one small method per case, and the tests invoke them by
 * name. Refused cases must throw AccessViolationException, while the permitted ones show that the
 * checks do not get in the way of ordinary pointer code.
 */
namespace Ilvex.Tests;

/// <summary>
/// Unmanaged pointers in script code reach only memory the script legitimately points into; every other access
/// raises AccessViolationException instead of touching process memory, including through host calls.
/// </summary>
public class PointerSafetyTests
{
    /// <summary>
    /// Bounds depend on the width and kind of access as well as the start. PastStatic begins inside
    /// a 4-byte int but reads 8 bytes, and a string's terminator may be read, as in
    /// StringTerminator, but not written, as in OverwriteTerminator.
    /// </summary>
    private const string Source = """
        using System;
        public static unsafe class Mem
        {
            static int seen;
            public static int PastFixedArray()
            {
                var a = new int[] { 1, 2, 3 };
                fixed (int* p = a) return p[3];
            }
            public static int BeforeFixedArray()
            {
                var a = new int[] { 1, 2, 3 };
                fixed (int* p = a) return *(p - 1);
            }
            public static int StringTerminator()
            {
                fixed (char* p = "ab") return p[2];
            }
            public static void OverwriteTerminator()
            {
                fixed (char* p = new string('x', 2)) p[2] = 'y';
            }
            public static int PastLocal()
            {
                int x = 5;
                int* p = &x;
                return p[1];
            }
            public static long PastStatic()
            {
                fixed (int* p = &seen) return *(long*)p;
            }
            public static int Forged(long address) => *(int*)address;
            public static int ThroughNumber()
            {
                int* p = stackalloc int[2];
                p[1] = 42;
                long n = (long)(p + 1);
                return *(int*)n;
            }
            public static int ForgedNextToBuffer()
            {
                int* p = stackalloc int[2];
                long n = (long)p + 4096;
                return *(int*)n;
            }
            public static string HostGetsForgedPointer(long address) => new string((char*)address, 0, 2);
            public static string HostReadsStackBuffer()
            {
                char* p = stackalloc char[2];
                p[0] = 'o'; p[1] = 'k';
                return new string(p, 0, 2);
            }
            public static int WriteThroughHostCopy()
            {
                int local = 1;
                System.Runtime.InteropServices.Marshal.WriteInt32((IntPtr)(&local), 99);
                return local;
            }
        }
        """;

    /// <summary>
    /// The offsets fall on both sides of the memory: p[3] is 12 bytes into a 12-byte array, p - 1
    /// lies before it, and ForgedNextToBuffer goes 4096 bytes past the start of an 8-byte buffer.
    /// </summary>
    [Theory]
    [InlineData("PastFixedArray")]
    [InlineData("BeforeFixedArray")]
    [InlineData("OverwriteTerminator")]
    [InlineData("PastLocal")]
    [InlineData("PastStatic")]
    [InlineData("ForgedNextToBuffer")]
    public void Accesses_outside_the_pointed_to_memory_are_refused(string method)
    {
        using var d = ScriptCompiler.Load(Source);
        var e = Assert.Throws<AccessViolationException>(() => d.Invoke("Mem", method, null));
        // The message is checked too, which ties the exception to the bounds check and not merely
        // to its type.
        Assert.Contains("outside", e.Message);
    }

    [Theory]
    [InlineData(0x10000L)]
    [InlineData(0x0000_1000_0000_0040L)] // inside the range script addresses are made from, but no region's
    public void Forged_addresses_reach_neither_script_code_nor_host_code(long address)
    {
        using var d = ScriptCompiler.Load(Source);
        Assert.Throws<AccessViolationException>(() => d.Invoke("Mem", "Forged", null, address));
        // Here the script never dereferences the address itself; it passes it to the string
        // constructor, so the check has to happen at the host call.
        Assert.Throws<AccessViolationException>(() => d.Invoke("Mem", "HostGetsForgedPointer", null, address));
    }

    [Fact]
    public void Legitimate_accesses_work_through_numbers_terminators_and_host_calls()
    {
        using var d = ScriptCompiler.Load(Source);
        // The method returns int, so the terminating character arrives widened to the number 0.
        Assert.Equal(0, d.Invoke("Mem", "StringTerminator", null));
        // A pointer turned into a long and back still reaches its buffer, so p[1] gives 42.
        Assert.Equal(42, d.Invoke("Mem", "ThroughNumber", null));
        Assert.Equal("ok", d.Invoke("Mem", "HostReadsStackBuffer", null));
        // The host writes through the address of a script local, and the script must then see 99
        // in place of its initial 1.
        Assert.Equal(99, d.Invoke("Mem", "WriteThroughHostCopy", null));
    }
}
