using Ilvex.Debugging;
namespace Ilvex.Conformance.Harness;

/// <summary>Runs <c>Program.Run()</c> of a compiled program in a fresh Ilvex script domain, with its PDB.</summary>
public static class IlvexRunner
{
    /// <summary>
    /// Runs the program after <paramref name="register"/> set up the domain; by default with the host library's
    /// adaptors and redirections, as a host application registers them before it runs script code.
    /// </summary>
    public static Outcome Run(CompiledProgram program, Action<ScriptDomain>? register = null, Func<byte[], Stream>? open = null,
        IlvexJITFlag flags = IlvexJITFlag.None)
    {
        return NativeRunner.RunOnOwnThread($"Ilvex {program}", () =>
        {
            Exception? thrown = null;
            var returned = Invoke(program, register ?? RegisterHostLibrary, open ?? OpenInMemory, e => thrown = e, flags);
            return thrown is null ? Outcome.Returned(returned) : Outcome.Threw(thrown);
        });
    }

    /// <summary>
    /// Runs <c>Program.Run()</c> of a program made of several assemblies, all loaded into one fresh domain in the order
    /// <paramref name="layout"/> gives (or the merged assembly alone).
    /// </summary>
    public static Outcome Run(CompiledAssemblySet program, AssemblyLayout layout) => Run(program, layout, _ => { });

    /// <summary>The exception <c>Program.Run()</c> of a program made of several assemblies let out; null when it returned.</summary>
    public static Exception? Capture(CompiledAssemblySet program, AssemblyLayout layout)
    {
        Exception? thrown = null;
        Run(program, layout, e => thrown = e);
        return thrown;
    }

    private static Outcome Run(CompiledAssemblySet program, AssemblyLayout layout, Action<Exception> caught)
    {
        IReadOnlyList<CompiledProgram> images = layout switch
        {
            AssemblyLayout.DependenciesFirst => program.Assemblies,
            AssemblyLayout.ProgramFirst => program.Assemblies.Reverse().ToArray(),
            _ => [program.Merged ?? throw new InvalidOperationException($"{program} cannot be compiled as one assembly")],
        };
        return NativeRunner.RunOnOwnThread($"Ilvex {program} {layout}", () =>
        {
            using var domain = new ScriptDomain(IlvexJITFlag.None);
            RegisterHostLibrary(domain);
            var streams = new List<Stream>();
            try
            {
                foreach (var image in images)
                {
                    var dll = OpenInMemory(image.Image);
                    streams.Add(dll);
                    if (image.Pdb.Length == 0)
                    {
                        domain.LoadAssembly(dll); // a published library comes without its symbols
                        continue;
                    }
                    var pdb = OpenInMemory(image.Pdb);
                    streams.Add(pdb);
                    domain.LoadAssembly(dll, pdb, new PortablePdbReaderProvider());
                }
                try
                {
                    return Outcome.Returned(domain.Invoke("Program", "Run", null));
                }
                catch (Exception e)
                {
                    caught(e);
                    return Outcome.Threw(e);
                }
            }
            finally
            {
                foreach (var s in streams) s.Dispose();
            }
        });
    }

    /// <summary>The exception <c>Program.Run()</c> let out, as the host caught it; null when it returned.</summary>
    public static Exception? Capture(CompiledProgram program, IlvexJITFlag flags = IlvexJITFlag.None)
    {
        Exception? thrown = null;
        NativeRunner.RunOnOwnThread($"Ilvex {program}", () =>
        {
            Invoke(program, RegisterHostLibrary, OpenInMemory, e => thrown = e, flags);
            return Outcome.Returned(null);
        });
        return thrown;
    }

    private static void RegisterHostLibrary(ScriptDomain domain) => HostLibrary.HostRegistrations.Register(domain);

    private static Stream OpenInMemory(byte[] bytes) => new MemoryStream(bytes, writable: false);

    private static object? Invoke(CompiledProgram program, Action<ScriptDomain> register, Func<byte[], Stream> open, Action<Exception> caught,
        IlvexJITFlag flags = IlvexJITFlag.None)
    {
        using var domain = new ScriptDomain(flags);
        register(domain);
        // The domain may read the image long after loading (method bodies on first call): keep the streams open.
        using var image = open(program.Image);
        using var pdb = open(program.Pdb);
        domain.LoadAssembly(image, pdb, new PortablePdbReaderProvider());
        try
        {
            return domain.Invoke("Program", "Run", null);
        }
        catch (Exception e)
        {
            caught(e);
            return null;
        }
    }
}
