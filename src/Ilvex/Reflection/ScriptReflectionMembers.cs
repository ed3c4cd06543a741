using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Ilvex.Metadata;
using Ilvex.Runtime;
using Ilvex.TypeSystem;

namespace Ilvex.Reflection;

internal static class ScriptParameters
{
    /// <summary>The parameters of a script method with their names, types and default values.</summary>
    public static ParameterInfo[] Of(ScriptMethod method, MemberInfo member)
    {
        var names = method.ParameterNames;
        var types = method.ParameterTypes;
        var result = new ParameterInfo[types.Length];
        var defaults = new (bool Has, object? Value)[types.Length];
        var md = method.DeclaringType.Assembly.Reader;
        foreach (var ph in md.GetMethodDefinition(method.Handle).GetParameters())
        {
            var p = md.GetParameter(ph);
            if (p.SequenceNumber < 1 || p.SequenceNumber > types.Length) continue;
            if ((p.Attributes & ParameterAttributes.HasDefault) != 0 && !p.GetDefaultValue().IsNil)
                defaults[p.SequenceNumber - 1] = (true, Constant(md, md.GetConstant(p.GetDefaultValue())));
            else if ((p.Attributes & ParameterAttributes.Optional) != 0)
                defaults[p.SequenceNumber - 1] = (true, null);
        }
        for (var i = 0; i < result.Length; i++)
        {
            // a script enum's default is its value, boxed as the enum
            var value = defaults[i].Value is { } v && types[i] is ScriptType { IsEnum: true } en ? ScriptEnumStatics.Box(en, System.Convert.ToInt64(v, CultureInfo.InvariantCulture)) : defaults[i].Value;
            result[i] = new ScriptParameterInfo(member, names[i], HostGenericReflectionType.ReflectionTypeOf(types[i]), i, defaults[i].Has, value);
        }
        return result;
    }

    internal static object? Constant(MetadataReader md, Constant constant)
    {
        var blob = md.GetBlobReader(constant.Value);
        return constant.TypeCode switch
        {
            ConstantTypeCode.Boolean => blob.ReadBoolean(),
            ConstantTypeCode.Char => blob.ReadChar(),
            ConstantTypeCode.SByte => blob.ReadSByte(),
            ConstantTypeCode.Byte => blob.ReadByte(),
            ConstantTypeCode.Int16 => blob.ReadInt16(),
            ConstantTypeCode.UInt16 => blob.ReadUInt16(),
            ConstantTypeCode.Int32 => blob.ReadInt32(),
            ConstantTypeCode.UInt32 => blob.ReadUInt32(),
            ConstantTypeCode.Int64 => blob.ReadInt64(),
            ConstantTypeCode.UInt64 => blob.ReadUInt64(),
            ConstantTypeCode.Single => blob.ReadSingle(),
            ConstantTypeCode.Double => blob.ReadDouble(),
            ConstantTypeCode.String => blob.ReadUTF16(blob.Length),
            _ => null,
        };
    }
}

/// <summary>A script assembly seen through <see cref="Assembly"/>: its name and its types.</summary>
public sealed class ScriptReflectionAssembly : Assembly
{
    private readonly ScriptAssembly _assembly;

    internal ScriptReflectionAssembly(ScriptAssembly assembly) => _assembly = assembly;

    public override string FullName => GetName().FullName;

    public override AssemblyName GetName(bool copiedName) => _assembly.Reader.GetAssemblyDefinition().GetAssemblyName();

    public override Type[] GetTypes() => _assembly.Domain.LoadedTypes.Values
        .Where(t => ReferenceEquals(t.Assembly, _assembly) && t.TypeArgs is null)
        .Select(t => (Type)t.ReflectionType)
        .ToArray();

    public override Type[] GetExportedTypes() => GetTypes().Where(t => t.IsVisible).ToArray();

    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        var found = GetTypes().FirstOrDefault(t => string.Equals(t.FullName, name.Replace('+', '.'), ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
            || string.Equals(t.FullName, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
        return found ?? (throwOnError ? throw new TypeLoadException($"Could not load type '{name}' from assembly '{FullName}'.") : null);
    }

    private CustomAttributeHandleCollection AssemblyAttributes => _assembly.Reader.GetAssemblyDefinition().GetCustomAttributes();
    public override object[] GetCustomAttributes(bool inherit) => _assembly.Reader.IsAssembly ? ScriptAttributes.Get(_assembly, AssemblyAttributes, null) : [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
        _assembly.Reader.IsAssembly ? ScriptAttributes.Get(_assembly, AssemblyAttributes, attributeType) : (object[])Array.CreateInstance(attributeType, 0);
    public override bool IsDefined(Type attributeType, bool inherit) => _assembly.Reader.IsAssembly && ScriptAttributes.IsDefined(_assembly, AssemblyAttributes, attributeType);

    // loaded from a stream, as Assembly.Load(byte[]) is: no file behind it
    public override string Location => "";

    public override AssemblyName[] GetReferencedAssemblies() => _assembly.Reader.AssemblyReferences
        .Select(h => _assembly.Reader.GetAssemblyReference(h).GetAssemblyName()).ToArray();

    public override string[] GetManifestResourceNames() => _assembly.EmbeddedResourceNames();

    public override Stream? GetManifestResourceStream(string name) =>
        _assembly.ReadEmbeddedResource(name) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

    public override Stream? GetManifestResourceStream(Type type, string name) =>
        GetManifestResourceStream(type.Namespace is { Length: > 0 } ns ? ns + "." + name : name);

    public override ManifestResourceInfo? GetManifestResourceInfo(string resourceName) =>
        _assembly.EmbeddedResourceNames().Contains(resourceName, StringComparer.Ordinal)
            ? new ManifestResourceInfo(null, null, ResourceLocation.Embedded | ResourceLocation.ContainedInManifestFile)
            : null;

    public override bool Equals(object? o) => o is ScriptReflectionAssembly other && ReferenceEquals(other._assembly, _assembly);
    public override int GetHashCode() => _assembly.GetHashCode();
    public override string ToString() => FullName;
}
