using System.Reflection;
using System.Runtime.ExceptionServices;
using Ilvex;
using Ilvex.Debugging;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Helper;

public partial class InitOrvane
{
    /// <summary>The live script domain; replaced at every load attempt.</summary>
    public static ScriptDomain? Appdomain { get; internal set; }

    /// <summary>False until an assembly load succeeds; set before the bridges are registered; reset only by <see cref="TearDown"/>.</summary>
    public static bool Success { get; internal set; }

    /// <summary>Registry of the interpreter's generated bindings; optional.</summary>
    public const string GeneratedBindingsType = ScriptContract.GeneratedBindingsType;
    public const string GeneratedBindingsMethod = ScriptContract.GeneratedBindingsMethod;

    internal const string LoadErrorMessage = "加载热更DLL错误：\n";
    // The packaged file travels in the Main package, built and published to the resource server by `orvane publish`.
    internal const string MissingDllMessage = "加载热更DLL失败，请确保HotUpdateResources/Main/Dll里面有HotUpdateScripts.bytes文件，并且用 orvane publish 构建、打包Main资源包并将新版本发布到资源服务器";
    internal const string KeyMismatchMessage = "也有可能是密码不匹配或密码包含特殊字符导致的";
    internal const string PdbUnusableMessage = "PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB";

    /// <summary>Default compilation mode of the script domain.</summary>
    public IlvexJITFlag useJIT = IlvexJITFlag.JITOnDemand;
    /// <summary>Load the debug-symbol file with the assembly.</summary>
    public bool usePdb;

    // Held as long as the domain that reads from them: the interpreter fetches method bodies on demand.
    private Stream? _fs;
    private Stream? _pdb;

    /// <summary>The decrypting stream of the last load attempt.</summary>
    internal Stream? AssemblyStream => _fs;

    /// <summary>
    /// The whole boot; started by the launch flow once the game scene is loaded. A failure after the load ends it as
    /// failed; a failed load does not (see <see cref="ScriptAssemblyLoad"/>), and the result says whether scripts loaded.
    /// </summary>
    public async Task<ScriptAssemblyLoad> LoadHotUpdateCallback()
    {
        // A boot after a teardown keeps the logger of the first.
        if (EngineLog.Handler is not Logger) EngineLog.Handler = new Logger(EngineLog.Handler);
        UnobservedFailures.Report();
        RememberKeptObjects();

        var boot = Instance;
        if (boot == null) throw new InvalidOperationException("No InitOrvane component is loaded; the game scene must hold one.");
        var load = await boot!.LoadHotFixAssembly();
        // From here on the steps run after a failed load too: the entry methods find nothing in the empty domain.

        LifeCycleMgr.Initialize();
        RoutineMgr.Initialize();
        ThreadMgr.Initialize();
        FpsMonitor.Initialize();
        // The entry methods and the binding run script code on the main thread as the lifecycle passes do: under
        // the same time limit, so an endless loop there ends the boot as failed instead of freezing the client.
        using (ScriptCallLimit.Enter(ScriptCallLimit.Limit))
        {
            Tools.InvokeHotMethod(HotMainType, SetupGameMethod);
            ClassBindMgr.Instantiate();
            Tools.InvokeHotMethod(HotMainType, RunGameMethod);
        }
        HotUpdateLoadedHelper.Init(Appdomain!);
        return load;
    }

    /// <summary>
    /// Creates the live domain and loads the assembly into it. A missing file or a stale symbol file ends it as
    /// failed; an assembly the interpreter cannot read is logged and comes back as a failed load.
    /// </summary>
    private async Task<ScriptAssemblyLoad> LoadHotFixAssembly()
    {
        var domain = new ScriptDomain(useJIT);
        Appdomain = domain;
        _pdb = null;
        bool simulated = !AssetMgr.RuntimeMode;

        byte[]? dll = await DllMgr.GetDllBytes(DllName, simulated);
        byte[] pdb = ConstMgr.NullBytes;
        var libraries = await DllMgr.GetScriptLibraries(DllName, dll ?? ConstMgr.NullBytes, simulated, usePdb,
            simulated ? plain => new MemoryStream(plain, writable: false) : packaged => new OrvStream(packaged, key));
        // Encrypted with the key the stream will decrypt with, so an empty scene key falls back alike in both modes.
        if (simulated) DllMgr.SimulateEncryption(ref dll!, OrvStream.EffectiveKey(key));
        if (usePdb)
        {
            var symbols = await DllMgr.GetPdbBytes(DllName, simulated) ?? ConstMgr.NullBytes;
            pdb = new byte[symbols.Length];
            symbols.CopyTo(pdb, 0);
        }

        try
        {
            LoadScriptLibraries(domain, libraries, simulated);
            _fs = new OrvStream(dll ?? ConstMgr.NullBytes, key);
            if (pdb.Length > 0) _pdb = new MemoryStream(pdb, writable: false);
            if (usePdb)
                domain.LoadAssembly(_fs, _pdb, new PortablePdbReaderProvider());
            else
                domain.LoadAssembly(_fs);
        }
        catch (Exception e)
        {
            Log.PrintError(LoadErrorMessage + e);
            if (!usePdb)
            {
                Log.PrintError(MissingDllMessage);
                Log.PrintError(KeyMismatchMessage);
            }
            else if (App.IsEditor)
            {
                Log.PrintError(PdbUnusableMessage);
                usePdb = false;
                return await LoadHotFixAssembly() with { SymbolsSkipped = true };
            }
            return ScriptAssemblyLoad.Failed(e);
        }

        Success = true;
        InitializeScriptDomain(domain);
        return ScriptAssemblyLoad.Succeeded;
    }

    // The libraries' streams, held like _fs while the domain reads from them.
    private readonly List<Stream> _libraryStreams = new();

    /// <summary>
    /// Loads the script libraries before the assembly that references them, each through its own decrypting stream
    /// (in simulated mode encrypted first, as the assembly is) and with its symbols when they are used.
    /// </summary>
    private void LoadScriptLibraries(ScriptDomain domain, IReadOnlyList<ScriptLibrary> libraries, bool simulated)
    {
        _libraryStreams.Clear();
        foreach (var library in libraries)
        {
            var bytes = library.Dll;
            if (simulated) DllMgr.SimulateEncryption(ref bytes, OrvStream.EffectiveKey(key));
            var stream = new OrvStream(bytes, key);
            _libraryStreams.Add(stream);
            if (usePdb && library.Pdb is { Length: > 0 } symbols)
            {
                var pdbStream = new MemoryStream(symbols, writable: false);
                _libraryStreams.Add(pdbStream);
                domain.LoadAssembly(stream, pdbStream, new PortablePdbReaderProvider());
            }
            else domain.LoadAssembly(stream);
        }
    }

    /// <summary>Runs every register helper of the host process, then the generated bindings, on <paramref name="domain"/>.</summary>
    public static void InitializeScriptDomain(ScriptDomain domain)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var helperType in RegisterHelperTypes(assemblies))
        {
            var helper = (IRegisterHelper)Activator.CreateInstance(helperType)!;
            helper.Register(domain);
        }
        InvokeGeneratedBindings(domain, assemblies);
    }

    /// <summary>
    /// Every class implementing <see cref="IRegisterHelper"/>: assemblies in the order the runtime lists them; within
    /// an assembly the helpers with a <see cref="RegisterOrderAttribute"/> by that order, then the rest in declaration order.
    /// </summary>
    internal static IEnumerable<Type> RegisterHelperTypes(IEnumerable<Assembly> assemblies)
    {
        var framework = typeof(IRegisterHelper).Assembly;
        var frameworkName = framework.GetName().Name;
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            // Only the framework and assemblies that reference it can implement the interface; skipping the
            // rest spares reading the types of every platform assembly at each boot.
            if (assembly != framework && !assembly.GetReferencedAssemblies().Any(r => r.Name == frameworkName)) continue;
            // OrderBy is stable: helpers of equal order keep their declaration order.
            foreach (var type in DeclaredTypes.Of(assembly).Where(IsRegisterHelper).OrderBy(BootOrder))
                yield return type;
        }
    }

    private static bool IsRegisterHelper(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.GetInterfaces().Contains(typeof(IRegisterHelper));

    private static int BootOrder(Type helper) => helper.GetCustomAttribute<RegisterOrderAttribute>()?.Order ?? int.MaxValue;

    /// <summary>Calls "Initialize"(domain) of the first generated bindings registry found; nothing when there is none.</summary>
    internal static void InvokeGeneratedBindings(ScriptDomain domain, IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            var registry = assembly.GetType(GeneratedBindingsType, throwOnError: false);
            if (registry is null) continue;
            var initialize = registry.GetMethod(GeneratedBindingsMethod, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            if (initialize is null) return;
            try
            {
                initialize.Invoke(null, [domain]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return;
        }
    }
}
