using Ilvex.TypeSystem;
namespace Ilvex.Runtime.Decoding;

/// <summary>A type handle pushed by <c>ldtoken</c>: the host handle and the object that <c>Type.GetTypeFromHandle</c> gives.</summary>
internal sealed record TypeToken(Type Host, object TypeObject);

/// <summary>The initial data of a field with an RVA (array initializers, constant spans).</summary>
internal sealed record RvaData(ScriptField Field)
{
    /// <summary>Size of the data: the explicit size of the field's type, or the size of a primitive field type.</summary>
    public int Size()
    {
        if (Field.FieldType is ScriptType st)
        {
            var layout = st.Assembly.Reader.GetTypeDefinition(st.Handle).GetLayout();
            return layout.Size;
        }
        var t = Field.FieldType.HostRep;
        return t.IsPrimitive ? System.Runtime.InteropServices.Marshal.SizeOf(t == typeof(char) ? typeof(ushort) : t == typeof(bool) ? typeof(byte) : t) : 0;
    }

    /// <summary>The data as an array of <paramref name="count"/> primitive elements.</summary>
    public Array ToArray(Type element, int count)
    {
        var arr = Array.CreateInstance(element, count);
        var bytes = Buffer.ByteLength(arr);
        if (bytes > Size()) throw new BadImageFormatException($"Field {Field.Name} holds fewer bytes of data than its use needs.");
        Buffer.BlockCopy(Field.DeclaringType.Assembly.ReadFieldData(Field.Handle, bytes), 0, arr, 0, bytes);
        return arr;
    }
}

/// <summary>A call site of a virtual script method with a one-entry cache of the last receiver type.</summary>
internal sealed class VirtualSite
{
    public VirtualSite(ScriptMethod declared)
    {
        Declared = declared;
        ClassSlot = !declared.DeclaringType.IsInterface && declared.MethodArgs is null && declared.VSlot >= 0 ? declared.VSlot : -1;
    }

    public readonly ScriptMethod Declared;
    /// <summary>The vtable slot of a class virtual, or -1 when the target is found through the caches.</summary>
    public readonly int ClassSlot;
    public sealed record Entry(ScriptType Type, ScriptMethod Target);
    public Entry? Cache;
    public Entry? Cache2;
}
