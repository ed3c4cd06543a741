using Ilvex;
using Orvane.Core;
using Orvane.Testing;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

/// <summary>
/// A damaged encrypted assembly, read through the decrypting stream, is loaded or refused with an
/// <see cref="InvalidDataException"/> (the stream) or a <see cref="BadImageFormatException"/> (the interpreter).
/// </summary>
public sealed class EncryptedAssemblyFuzzTests
{
    private const string Key = "0123456789abcdef";

    private static readonly Lazy<byte[]> Plain = new(() => ScriptCompiler.Compile("""
        namespace HotUpdateScripts
        {
            public class Program
            {
                public static int Count;
                public static void SetupGame() { Count = Add(1, 2); }
                public static void RunGame() { for (int i = 0; i < 3; i++) Count += i; }
                static int Add(int a, int b) => a + b;
            }
        }
        """));

    private static byte[] Encrypt(byte[] plain)
    {
        var cipher = plain;
        DllMgr.SimulateEncryption(ref cipher, Key);
        return cipher;
    }

    private static void LoadAndRun(byte[] cipher)
    {
        using var stream = new OrvStream(cipher, Key);
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(stream);
        _ = domain.LoadedTypes.Count;
        if (domain.GetType("HotUpdateScripts.Program") is null) return;
        using (domain.LimitCallTime(TimeSpan.FromSeconds(2)))
            foreach (var name in new[] { "SetupGame", "RunGame" })
                // damaged flags can turn an entry into an instance method, which the boot would not call without an instance
                if (domain.GetMethod("HotUpdateScripts.Program", name, 0) is { IsStatic: true } entry)
                    domain.Invoke(entry, null);
    }

    // Loading refuses a damaged image; running code whose names or bodies were damaged but still parse fails the
    // way the runtime itself does for such code: a missing type, member or assembly, or invalid IL. A damaged branch
    // can make a valid endless loop, which the call time limit set above ends.
    private static bool Documented(Exception e) => e is InvalidDataException or BadImageFormatException
        or TypeLoadException or MissingMemberException or FileNotFoundException or InvalidProgramException
        or Ilvex.Runtime.ScriptTimeoutException;

    [Fact]
    public void The_seed_assembly_loads_and_runs_through_the_stream() => LoadAndRun(Encrypt(Plain.Value));

    [Fact]
    public void Damaged_ciphertext_is_loaded_or_refused_with_a_clear_error() =>
        Fuzz.Run("encrypted assembly", [Encrypt(Plain.Value)], LoadAndRun, Documented, iterations: 200, text: false);

    [Fact]
    public void A_damaged_image_packed_again_is_loaded_or_refused_with_a_clear_error() =>
        Fuzz.Run("packed damaged assembly", [Plain.Value], plain => LoadAndRun(Encrypt(plain)), Documented, iterations: 200, text: false);
}
