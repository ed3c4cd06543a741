/*
 * Checks that host code can construct generic host types over script types and get the very types
 * script code sees. The tests fetch script types from the domain by running small script methods,
 * pass them to HostGenerics.MakeType, and hand the result back to the script to inspect.
 */
using Ilvex.Interop;
using Ilvex.Reflection;

namespace Ilvex.Tests.Interop;

public class HostGenericTypeTests
{
    private const string Script = """
        public class Dog { }
        public class Cat { }

        public static class Program
        {
            public static Type DogList() => typeof(List<Dog>);
            public static Type DogType() => typeof(Dog);
            public static Type CatType() => typeof(Cat);
            public static string Check(object o) => (o is List<Dog>) + " " + (o is List<Cat>) + " " + (o is IEnumerable<object>) + " " + o.GetType().GetGenericArguments()[0].Name;
        }
        """;

    [Fact]
    public void Host_code_makes_the_same_constructed_types_and_instances_script_code_makes()
    {
        using var d = Scripts.Load(Script);
        var dog = (Type)d.Run("DogType")!;
        var made = HostGenerics.MakeType(typeof(List<>), dog);
        // Identity matters here: both sides must share one type object for the same definition and
        // argument.
        Assert.Same(d.Run("DogList"), made);
        Assert.NotSame(made, HostGenerics.MakeType(typeof(List<>), (Type)d.Run("CatType")!));
        // With host arguments alone the result is the ordinary runtime type.
        Assert.Equal(typeof(Dictionary<string, int>), HostGenerics.MakeType(typeof(Dictionary<,>), typeof(string), typeof(int)));

        var instance = Assert.IsType<HostGenericReflectionType>(made).CreateInstance();
        // The object is natively a List<object>; its Dog argument is known to the script side, as
        // the next check shows.
        Assert.IsType<List<object>>(instance);
        // The four parts are the tests for List<Dog>, List<Cat> and IEnumerable<object>, then the
        // name of the first type argument.
        Assert.Equal("True False True Dog", d.Run("Check", instance));
        // a list made by host code on its own carries no script type arguments
        Assert.Equal("True True True Object", d.Run("Check", new List<object>()));
    }

    [Fact]
    public void Arguments_that_are_no_generic_definition_or_from_another_domain_are_refused()
    {
        using var d = Scripts.Load(Script);
        using var other = Scripts.Load(Script);
        var dog = (Type)d.Run("DogType")!;
        // List<int> is already constructed, so it cannot take arguments.
        Assert.Throws<ArgumentException>(() => HostGenerics.MakeType(typeof(List<int>), dog));
        // Both domains compile the same source, yet their types must not mix.
        var e = Assert.Throws<ArgumentException>(() => HostGenerics.MakeType(typeof(Dictionary<,>), dog, (Type)other.Run("CatType")!));
        Assert.Contains("another script domain", e.Message);
    }
}
