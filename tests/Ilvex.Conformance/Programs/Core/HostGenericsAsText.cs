// Host generics and arrays over script types turned into text: their type names, the default text of their instances
// (which is the type's name) through ToString, interpolation and formatting, and Nullable of a script struct.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

public class Dog
{
    public string Name = "rex";
    public override string ToString() => "Dog " + Name;
}

public struct Pt { public int X; }
public enum Mood { Calm, Angry }

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        lines.Add($"{typeof(List<Dog>)} {typeof(Dictionary<string, Dog>)} {typeof(List<Dog[]>)} {typeof(Func<Dog, Mood>)} {typeof(Dog[])} {typeof(List<Dog>).Name}");

        var list = new List<Dog> { new Dog() };
        object boxed = list;
        var dogs = new[] { new Dog() };
        var byMood = new Dictionary<Mood, Pt>();
        lines.Add(list.ToString() + " | " + boxed.ToString() + " | " + dogs.ToString() + " | " + byMood.ToString());
        lines.Add($"{list} | {dogs} | {byMood,-5} | {new HashSet<Mood>()} | {new List<Pt>()}");
        lines.Add(string.Format("{0} {1}", list, dogs) + " | " + string.Concat(list, "/", byMood));
        var sb = new StringBuilder().Append(list).Append(' ').Append(dogs).Append(' ').AppendFormat("{0}", byMood);
        var writer = new StringWriter();
        writer.Write(list);
        writer.Write(' ');
        writer.Write(dogs);
        lines.Add(sb + " | " + writer);
        lines.Add($"{new Func<Dog, int>(d => 1)} {list.GetType()} {boxed.GetType()} {list.Select(x => x).GetType().Name}");
        // types that make their own text answer as always
        lines.Add($"{new KeyValuePair<string, Dog>("a", new Dog())} {(1, new Dog())} {Tuple.Create(new Dog(), 2)} {new Lazy<Dog>(() => new Dog())}");

        var nullable = typeof(Pt?);
        lines.Add($"{nullable} {nullable.Name} {nullable.IsGenericType} {nullable.IsValueType} {nullable.GetGenericTypeDefinition() == typeof(Nullable<>)} {string.Join(",", (object[])nullable.GetGenericArguments())}");
        lines.Add($"{Nullable.GetUnderlyingType(nullable)} {Nullable.GetUnderlyingType(typeof(Dog)) is null} {nullable == typeof(Nullable<>).MakeGenericType(typeof(Pt))} {typeof(List<Pt?>)}");
        return string.Join("\n", lines);
    }
}
