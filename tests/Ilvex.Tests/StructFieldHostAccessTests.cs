using System.Numerics;
using System.Reflection;

namespace Ilvex.Tests;

/// <summary>Runs host code in the middle of a script method (the script calls it).</summary>
public static class HostHook
{
    [ThreadStatic] public static Action? Action;
    public static void Run() => Action?.Invoke();
}

/// <summary>
/// Host code reading a struct field of a script object gets a value of its own, as native boxing gives, and host
/// writes into a struct field behave like script writes: the field keeps its storage.
/// </summary>
public class StructFieldHostAccessTests
{
    private const string Source = """
        using System.Numerics;
        public struct V { public double X, Y; public V(double x, double y) { X = x; Y = y; } }
        public class Holder
        {
            public V F = new V(1, 2);
            public Vector2 H = new Vector2(3, 4);
            public static V S = new V(5, 6);
            public void Poke(double x) { F.X = x; F.Y = -x; H.X = (float)x; S.X = x; }
            public void Replace(double x) { F = new V(x, x); H = new Vector2((float)x, 0); S = new V(x, x); }
            public double ReadAcrossHostCall() { ref double x = ref F.X; Ilvex.Tests.HostHook.Run(); return x; }
            public double FieldX => F.X;
        }
        """;

    private const BindingFlags All = (BindingFlags)124;

    public static TheoryData<string> Accessors => ["indexer", "field info"];

    private static object? Read(ScriptObject holder, string reader, string field) => reader switch
    {
        "indexer" => holder[field],
        _ => holder.Type.ReflectionType.GetField(field, All)!.GetValue(holder),
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void A_struct_field_read_by_host_code_does_not_change_with_later_script_writes(string reader)
    {
        using var d = ScriptCompiler.Load(Source);
        var holder = Assert.IsType<ScriptObject>(d.Instantiate("Holder"));
        var f = Assert.IsType<ScriptObject>(Read(holder, reader, "F"));
        var h = Read(holder, reader, "H"); // kept boxed: unboxing would copy it here
        var s = Assert.IsType<ScriptObject>(holder.Type.ReflectionType.GetField("S", All)!.GetValue(null));

        d.Invoke("Holder", "Poke", holder, 10.0);
        Assert.Equal((1.0, 2.0), ((double)f["X"]!, (double)f["Y"]!));
        Assert.Equal(new Vector2(3, 4), Assert.IsType<Vector2>(h));
        Assert.Equal(5.0, s["X"]);

        d.Invoke("Holder", "Replace", holder, 20.0);
        Assert.Equal(1.0, f["X"]);
        Assert.Equal(5.0, s["X"]);

        // and the copy host code changes is not the field either
        var now = Assert.IsType<ScriptObject>(Read(holder, reader, "F"));
        Assert.Equal(20.0, now["X"]);
        now["X"] = -1.0;
        Assert.Equal(20.0, d.Invoke("Holder", "get_FieldX", holder));
    }

    [Theory]
    [MemberData(nameof(Accessors))]
    public void A_struct_value_set_by_host_code_is_copied_into_the_field(string writer)
    {
        using var d = ScriptCompiler.Load(Source);
        var holder = Assert.IsType<ScriptObject>(d.Instantiate("Holder"));
        var value = d.GetType("V")!.Instantiate(callConstructor: false);
        value["X"] = 30.0;
        void Write()
        {
            if (writer == "indexer") holder["F"] = value;
            else holder.Type.ReflectionType.GetField("F", All)!.SetValue(holder, value);
        }

        // a reference the script holds into the field sees the host's write
        HostHook.Action = Write;
        try
        {
            Assert.Equal(30.0, d.Invoke("Holder", "ReadAcrossHostCall", holder));
        }
        finally
        {
            HostHook.Action = null;
        }

        // the field does not share the value host code handed over
        value["X"] = 31.0;
        Assert.Equal(30.0, d.Invoke("Holder", "get_FieldX", holder));
        Write();
        Assert.Equal(31.0, d.Invoke("Holder", "get_FieldX", holder));
    }
}
