/*
 * Prints what typeof, sizeof, default, is, as and type patterns report for platform types and for
 * types declared here. Describe and Same ask their questions through type parameters, so the
 * answers depend on the type arguments of each call. Run collects everything into one labelled
 * text.
 */
using System.Text;

class Animal { }
class Dog : Animal { }
struct Pair { public int A; public long B; }
enum Colour : byte { Red = 1, Green = 2 }
/// <summary>
/// Each constructed type has its own What: Box&lt;Dog&gt; gives "Dog" and Box&lt;int&gt; gives
/// "Int32".
/// </summary>
class Box<T> { public static string What => typeof(T).Name; }

public static class Program
{
    static string Describe<T>() => typeof(T).Name + (typeof(T).IsValueType ? " value" : " reference");
    static bool Same<T, U>() => typeof(T) == typeof(U);

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("host tokens: " + typeof(int).Name + " " + typeof(string).FullName + " " + typeof(List<int>).Name + " " + typeof(int[]).Name);
        sb.AppendLine("generic args: " + Describe<int>() + ", " + Describe<string>() + ", " + Describe<DateTime>());
        sb.AppendLine("token equality: " + Same<int, int>() + " " + Same<int, long>() + " " + (typeof(Dictionary<string, int>) == typeof(Dictionary<string, int>)));
        // Type equality is exact, so Dog and Animal differ despite the inheritance.
        sb.AppendLine("script tokens: " + typeof(Dog).Name + " " + Same<Dog, Dog>() + " " + Same<Dog, Animal>() + " " + (typeof(Dog) == typeof(Animal)));
        sb.AppendLine("script type args: " + Box<Dog>.What + " " + Box<int>.What);
        sb.AppendLine("sizeof: " + sizeof(int) + " " + sizeof(long) + " " + sizeof(char) + " " + sizeof(double) + " " + sizeof(bool) + " " + sizeof(decimal));
        // On a 64-bit runtime A is padded so that B starts at offset 8, which makes Pair 16 bytes;
        // Colour takes 1 from its byte base.
        unsafe { sb.AppendLine("sizeof struct: " + sizeof(Pair) + " enum " + sizeof(Colour)); }
        object d = new Dog();
        sb.AppendLine("is/as: " + (d is Animal) + " " + (d is Dog) + " " + (d as string == null) + " " + (d is IComparable));
        object[] things = { 1, "s", 2.5, new Dog(), Colour.Green, null, 'c', 3L };
        sb.Append("pattern kinds:");
        foreach (var t in things)
        {
            // The guarded int arm must precede the plain one to be reached. A boxed Colour does
            // not match int, so Green gets to its own arm and prints "colour2".
            sb.Append(' ').Append(t switch
            {
                int i when i > 0 => "posint",
                int => "int",
                string s => "str" + s.Length,
                double => "dbl",
                Animal => "animal",
                Colour c => "colour" + (int)c,
                null => "null",
                char => "char",
                long l => "long" + l,
                _ => "other",
            });
        }
        sb.AppendLine();
        // No Colour member is zero, so its default prints as 0.
        sb.AppendLine("default: " + default(int) + " " + (default(string) == null) + " " + default(Pair).B + " " + default(Colour));
        sb.AppendLine("host type of host value: " + 5.GetType().Name + " " + "x".GetType().Name + " " + new List<string>().GetType().Name);
        return sb.ToString();
    }
}
