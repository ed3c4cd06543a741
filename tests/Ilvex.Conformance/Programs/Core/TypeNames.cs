// How types name themselves: Name, FullName, ToString and Namespace of script classes, nested and generic types,
// arrays and host generics over them, as logging and diagnostics code prints them.
namespace Game.Model
{
    public class Outer
    {
        public class Inner { }
        public class Nested<T> { public class Deeper { } }
        public struct Cell { }
    }
    public class Box<T> { }
    public class Pair<TKey, TValue> { }
    public enum Kind { A, B }
    public interface IThing<in T> { }
}

public class Global { }

public static class Program
{
    // the assembly's name differs between builds; the rest of an assembly-qualified name is the same
    static readonly string Assembly = typeof(Program).Assembly.GetName().Name!;
    static string Names(Type t) => $"{t.Name}|{t.FullName?.Replace(Assembly, "this")}|{t}|{t.Namespace}|{t.AssemblyQualifiedName?.Replace(Assembly, "this")}";
    static string Of<T>() => Names(typeof(T));

    public static string Run()
    {
        var lines = new List<string>
        {
            Of<Game.Model.Outer>(),
            Of<Game.Model.Outer.Inner>(),
            Of<Game.Model.Outer.Cell>(),
            Of<Game.Model.Box<int>>(),
            Of<Game.Model.Box<Game.Model.Outer>>(),
            Of<Game.Model.Pair<string, Game.Model.Kind>>(),
            Of<Game.Model.Outer.Nested<int>>(),
            Of<Game.Model.Outer.Nested<int>.Deeper>(),
            Of<Game.Model.Kind>(),
            Of<Global>(),
            Of<Game.Model.Outer[]>(),
            Of<Game.Model.Outer.Inner[,]>(),
            Of<Game.Model.IThing<Global>>(),
            $"{new Game.Model.Box<int>().GetType().Name} {new Game.Model.Outer.Inner().GetType()} {new Game.Model.Box<string>()} {new Global()} {Game.Model.Kind.B.GetType()}",
            $"{typeof(Game.Model.Box<>).Name} {typeof(Game.Model.Box<>).IsGenericTypeDefinition} {typeof(Game.Model.Pair<,>).GetGenericArguments().Length} {typeof(Game.Model.Outer.Inner).DeclaringType?.Name} {typeof(Game.Model.Outer.Inner).IsNested}",
        };
        return string.Join("\n", lines);
    }
}
