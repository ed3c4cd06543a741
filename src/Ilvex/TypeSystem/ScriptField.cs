using System.Reflection;
using System.Reflection.Metadata;

namespace Ilvex.TypeSystem;

/// <summary>A field declared by a script type. Instance fields index the object's slots, static fields the type's statics.</summary>
public sealed class ScriptField
{
    internal ScriptField(ScriptType declaringType, FieldDefinitionHandle handle, string name, TypeDesc fieldType,
        FieldAttributes attributes, int index)
    {
        DeclaringType = declaringType;
        Handle = handle;
        Name = name;
        FieldType = fieldType;
        Attributes = attributes;
        Index = index;
    }

    public ScriptType DeclaringType { get; }
    internal FieldDefinitionHandle Handle { get; }
    public string Name { get; }
    public TypeDesc FieldType { get; }
    public FieldAttributes Attributes { get; }
    public bool IsStatic => (Attributes & FieldAttributes.Static) != 0;
    public bool IsPublic => (Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Public;
    public bool IsLiteral => (Attributes & FieldAttributes.Literal) != 0;

    /// <summary>A static field with one value per thread.</summary>
    public bool IsThreadStatic { get; internal set; }

    /// <summary>Slot index inside the instance's fields or the type's statics (or its per-thread statics).</summary>
    public int Index { get; }

    public override string ToString() => $"{FieldType} {DeclaringType.FullName}::{Name}";
}
