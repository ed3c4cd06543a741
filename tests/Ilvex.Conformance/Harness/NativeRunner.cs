using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Ilvex.Conformance.Harness;

/// <summary>Runs <c>Program.Run()</c> of a compiled program on the .NET runtime, in a collectible load context.</summary>
public static class NativeRunner
{
    public static Outcome Run(CompiledProgram program) => RunOnOwnThread($"native {program}", () =>
    {
        var context = new AssemblyLoadContext($"conformance {program}", isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(program.Image), new MemoryStream(program.Pdb));
            return RunProgram(assembly, program.ToString());
        }
        finally
        {
            context.Unload();
        }
    });

    /// <summary>
    /// Runs <c>Program.Run()</c> of a program made of several assemblies, all in one collectible load context that
    /// resolves their references to each other by name.
    /// </summary>
    public static Outcome Run(CompiledAssemblySet program, bool merged = false) => RunOnOwnThread($"native {program}{(merged ? " merged" : "")}", () =>
    {
        IReadOnlyList<CompiledProgram> images = merged
            ? [program.Merged ?? throw new InvalidOperationException($"{program} cannot be compiled as one assembly")]
            : program.Assemblies;
        var context = new SetLoadContext($"conformance {program}", images);
        try
        {
            var assembly = context.LoadFromAssemblyName(new AssemblyName(AssemblySource.ProgramAssembly));
            return RunProgram(assembly, program.ToString());
        }
        finally
        {
            context.Unload();
        }
    });

    internal sealed class SetLoadContext(string name, IReadOnlyList<CompiledProgram> images) : AssemblyLoadContext(name, isCollectible: true)
    {
        private readonly Dictionary<string, Assembly> _loaded = new();

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            lock (_loaded)
            {
                if (_loaded.TryGetValue(assemblyName.Name!, out var done)) return done;
                var image = images.FirstOrDefault(i => i.Name == assemblyName.Name);
                if (image is null) return null; // the runtime and the host library come from the default context
                return _loaded[image.Name] = LoadFromStream(new MemoryStream(image.Image), image.Pdb.Length == 0 ? null : new MemoryStream(image.Pdb));
            }
        }
    }

    /// <summary>
    /// Both runners use a fresh thread with the same stack size and the invariant culture, and give up after a
    /// time limit so an interpreter that loops forever fails its case instead of stalling the suite.
    /// </summary>
    internal static T RunOnOwnThread<T>(string what, Func<T> run, TimeSpan? limit = null)
    {
        T? outcome = default;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            try { outcome = run(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, maxStackSize: 16 * 1024 * 1024)
        {
            IsBackground = true,
            Name = what,
        };
        thread.Start();
        if (!thread.Join(limit ?? TimeLimit))
            throw new TimeoutException($"{what} did not finish within {(limit ?? TimeLimit).TotalSeconds:0} s");
        failure?.Throw();
        return outcome!;
    }

    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>Calls <c>Program.Run()</c> of a loaded program: its returned text, or the exception it let out.</summary>
    private static Outcome RunProgram(Assembly assembly, string program)
    {
        var run = assembly.GetType("Program")?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{program} has no public static Program.Run()");
        try
        {
            return Outcome.Returned(run.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
        catch (Exception e)
        {
            return Outcome.Threw(e);
        }
    }
}
