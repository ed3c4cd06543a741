/*
 * Builds a dictionary keyed by the raw value of each object's runtime type handle, looks up fresh
 * objects through it, then compares handles and turns them back into types. Filling and lookup
 * both go through KeyOf, so two objects meet on one key when their runtime types are the same,
 * whatever they contain.
 */
using System.Text;

public abstract class Node { }
public sealed class Literal : Node { }
public sealed class Code : Node { }
public struct Mark { public int X; }
public enum Kind { A, B }

public static class Program
{
    private static IntPtr KeyOf(object o) => Type.GetTypeHandle(o).Value;

    public static string Run()
    {
        var output = new StringBuilder();
        // a renderer table keyed by the objects' type handles, as fast dispatch code builds it
        var renderers = new Dictionary<IntPtr, string>
        {
            [KeyOf(new Literal())] = "literal",
            [KeyOf(new Code())] = "code",
            [KeyOf(new Mark())] = "mark",
            [KeyOf("text")] = "string",
            [KeyOf(3)] = "int",
        };
        // Mark is boxed with another X and still finds its entry, while Kind.B has no entry and
        // falls through to "none".
        foreach (var o in new object[] { new Code(), new Literal(), new Mark { X = 1 }, "other", 5, Kind.B })
            output.AppendLine($"{o.GetType().Name}: {(renderers.TryGetValue(KeyOf(o), out var r) ? r : "none")}");
        output.AppendLine($"{renderers.Count} distinct keys");
        output.AppendLine($"{new Code().GetType().TypeHandle.Equals(typeof(Code).TypeHandle)} {typeof(Code).TypeHandle.Equals(typeof(Literal).TypeHandle)} "
            + $"{Type.GetTypeHandle(new Literal()).Equals(typeof(Literal).TypeHandle)} {typeof(Node).TypeHandle.Equals(typeof(object).TypeHandle)}");
        output.AppendLine($"{Type.GetTypeFromHandle(typeof(Code).TypeHandle) == typeof(Code)} {Type.GetTypeFromHandle(Type.GetTypeHandle(new Mark())) == typeof(Mark)} "
            + $"{Type.GetTypeFromHandle(typeof(string).TypeHandle) == typeof(string)}");
        return output.ToString();
    }
}
