/*
 * Compiles a script whose methods build expression trees, then invokes them by name through the
 * domain. A tree that mentions a script type or member must end in a NotSupportedException, while
 * a tree over host types compiles and runs. Each test loads its own domain, so the cases share
 * nothing but the source text.
 */
namespace Ilvex.Tests.Interop;

/// <summary>Expression trees that would name script types or members are refused where script code builds them.</summary>
public class ExpressionTreeTests
{
    /// <summary>
    /// Field, Call and New each reach Item through a different kind of tree node. Captured reaches
    /// it through a closure: the local item is hoisted into a class the C# compiler generates,
    /// itself a script type, so the refusal names DisplayClass.
    /// </summary>
    private const string Source = """
        using System;
        using System.Linq.Expressions;

        public class Item
        {
            public char Data = 'A';
            public int Count { get; set; } = 2;
            public int Twice(int x) => x * 2;
        }

        public static class Program
        {
            public static object Field() { Expression<Func<Item, bool>> e = x => x != null && x.Data == 'A'; return e.Compile()(new Item()); }
            public static object Call() { Expression<Func<Item, int>> e = x => x.Twice(x.Count); return e.Compile()(new Item()); }
            public static object New() { Expression<Func<Item>> e = () => new Item(); return e.Compile()(); }
            public static object Captured() { var item = new Item(); Expression<Func<int>> e = () => item.Count; return e.Compile()(); }
            public static object HostOnly() { Expression<Func<int, int>> e = x => x + 1; return e.Compile()(41); }
            public static object MethodToken() { System.Reflection.MethodInfo m = typeof(Item).GetMethod("Twice"); return m.Name + " " + m.DeclaringType.Name; }
        }
        """;

    [Theory]
    [InlineData("Field", "Item")]
    [InlineData("Call", "Item")]
    [InlineData("New", "Item")]
    [InlineData("Captured", "DisplayClass")]
    public void Tree_over_a_script_type_is_refused_naming_it(string method, string named)
    {
        using var domain = ScriptCompiler.Load(Source);
        // Assert.Throws accepts the exact type alone, so the exception has to leave Invoke
        // unwrapped.
        var e = Assert.Throws<NotSupportedException>(() => domain.Invoke("Program", method, null));
        Assert.Contains("Expression trees cannot name script types or members", e.Message);
        Assert.Contains(named, e.Message);
        Assert.Contains("Expression.", e.Message);
    }

    [Fact]
    public void Tree_over_host_types_compiles_and_runs()
    {
        // HostOnly applies x + 1 to 41, giving 42. MethodToken shows that plain reflection over a
        // script method still works beside the refusals.
        using var domain = ScriptCompiler.Load(Source);
        Assert.Equal(42, domain.Invoke("Program", "HostOnly", null));
        Assert.Equal("Twice Item", domain.Invoke("Program", "MethodToken", null));
    }
}
