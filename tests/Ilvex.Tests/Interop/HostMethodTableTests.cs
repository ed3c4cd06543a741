/*
 * Pins down how a table keyed by host methods resolves a lookup: an exact entry first, then the
 * entry of the generic definition, otherwise null. Strings stand as values so each assertion shows
 * which entry answered. Methods and constructors follow the same rules.
 */
using System.Reflection;
using Ilvex.Interop;

namespace Ilvex.Tests.Interop;

public class HostMethodTableTests
{
    private static MethodInfo ListAdd<T>() => typeof(List<T>).GetMethod(nameof(List<T>.Add))!;
    /// <summary>
    /// Reflection returns the open generic definition here; MakeGenericMethod turns it into an
    /// instantiation.
    /// </summary>
    private static MethodInfo EmptyArray => typeof(Array).GetMethod(nameof(Array.Empty))!;

    [Fact]
    public void First_registration_wins()
    {
        var t = new HostMethodTable<string>();
        var m = typeof(Math).GetMethod(nameof(Math.Abs), [typeof(int)])!;
        Assert.True(t.TryAdd(m, "first"));
        Assert.False(t.TryAdd(m, "second"));
        Assert.Equal("first", t.Find(m));
        // Another overload with the same name is a separate key.
        Assert.Null(t.Find(typeof(Math).GetMethod(nameof(Math.Abs), [typeof(long)])!));
    }

    [Fact]
    public void Definitions_answer_for_their_instantiations_and_instantiations_win_over_them()
    {
        var t = new HostMethodTable<string>();
        Assert.True(t.TryAdd(EmptyArray, "any Empty<T>"));
        Assert.Equal("any Empty<T>", t.Find(EmptyArray.MakeGenericMethod(typeof(int))));
        // Succeeds although the definition is registered, because an instantiation is a key of its
        // own.
        Assert.True(t.TryAdd(EmptyArray.MakeGenericMethod(typeof(string)), "Empty<string>"));
        Assert.Equal("Empty<string>", t.Find(EmptyArray.MakeGenericMethod(typeof(string))));
        // The entry for string does not affect other type arguments, so long still falls back to
        // the definition.
        Assert.Equal("any Empty<T>", t.Find(EmptyArray.MakeGenericMethod(typeof(long))));

        var listAddDef = typeof(List<>).GetMethod("Add")!;
        // Here the declaring type is generic rather than the method, and the fallback works the
        // same way.
        Assert.True(t.TryAdd(listAddDef, "List<T>.Add"));
        Assert.Equal("List<T>.Add", t.Find(ListAdd<int>()));
        Assert.Equal("List<T>.Add", t.Find(ListAdd<object>()));
        Assert.Null(t.Find(typeof(List<int>).GetMethod("Remove")!));
    }

    [Fact]
    public void Constructors_are_keys_too()
    {
        var t = new HostMethodTable<string>();
        var ctor = typeof(List<>).GetConstructor(Type.EmptyTypes)!;
        t.TryAdd(ctor, "new List<T>()");
        Assert.Equal("new List<T>()", t.Find(typeof(List<int>).GetConstructor(Type.EmptyTypes)!));
        // The constructor taking a capacity does not match the registered parameterless one.
        Assert.Null(t.Find(typeof(List<int>).GetConstructor([typeof(int)])!));
    }
}
