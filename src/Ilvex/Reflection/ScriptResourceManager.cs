using System.Globalization;
using System.Reflection;
using System.Resources;

namespace Ilvex.Reflection;

/// <summary>
/// The resources of a script assembly (the ".resources" a resx file compiles to), for script code that makes a
/// <see cref="ResourceManager"/> over its own assembly, as generated resource classes do. The runtime's resource
/// manager only reads assemblies it loaded itself, so script code's construction is routed to
/// <see cref="Create(string, Assembly)"/>. Satellite assemblies are not loaded for script code: every culture reads
/// the neutral resources.
/// </summary>
public sealed class ScriptResourceManager : ResourceManager
{
    private readonly ScriptReflectionAssembly _assembly;
    private readonly string _baseName;
    private readonly Lock _gate = new();
    private ResourceSet? _neutral;
    private bool _read;

    private ScriptResourceManager(string baseName, ScriptReflectionAssembly assembly)
    {
        _baseName = baseName;
        MainAssembly = assembly;
        _assembly = assembly;
    }

    public override string BaseName => _baseName;

    /// <summary>Stands for <c>new ResourceManager(baseName, assembly)</c> in script code.</summary>
    public static ResourceManager Create(string baseName, Assembly assembly) => assembly is ScriptReflectionAssembly script
        ? new ScriptResourceManager(baseName ?? throw new ArgumentNullException(nameof(baseName)), script)
        : new ResourceManager(baseName, assembly);

    /// <summary>Stands for <c>new ResourceManager(baseName, assembly, usingResourceSet)</c> in script code.</summary>
    public static ResourceManager Create(string baseName, Assembly assembly, Type? usingResourceSet) => assembly is ScriptReflectionAssembly script
        ? new ScriptResourceManager(baseName ?? throw new ArgumentNullException(nameof(baseName)), script)
        : new ResourceManager(baseName, assembly, usingResourceSet);

    /// <summary>Stands for <c>new ResourceManager(resourceSource)</c> in script code: the resources named like the type.</summary>
    public static ResourceManager Create(Type resourceSource) => resourceSource?.Assembly is ScriptReflectionAssembly script
        ? new ScriptResourceManager(resourceSource.FullName!, script)
        : new ResourceManager(resourceSource!);

    protected override ResourceSet? InternalGetResourceSet(CultureInfo culture, bool createIfNotExists, bool tryParents)
    {
        lock (_gate)
        {
            if (!_read)
            {
                var stream = _assembly.GetManifestResourceStream(_baseName + ".resources");
                _neutral = stream is null ? null : new ResourceSet(stream);
                _read = true;
            }
        }
        if (_neutral is null && createIfNotExists)
            throw new MissingManifestResourceException(
                $"The script assembly {_assembly.GetName().Name} embeds no resources \"{_baseName}.resources\"; check the resource file's name and namespace in the project.");
        return _neutral;
    }

    public override void ReleaseAllResources()
    {
        lock (_gate)
        {
            _neutral?.Dispose();
            _neutral = null;
            _read = false;
        }
        base.ReleaseAllResources();
    }
}
