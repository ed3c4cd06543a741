// references: Lib
using Lib;

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        // Overloads are told apart by argument type, giving 42, 40 and "abab".
        lines.Add("twice " + MathLib.Twice(21) + " " + MathLib.Twice(2L) + " " + MathLib.Twice("ab"));
        lines.Add("pick " + MathLib.Pick(false, "x", "y") + " " + MathLib.Pick(true, 1.5, 2.5));

        var inner = new Outer.Inner();
        lines.Add("nested " + inner.Name + " " + new Outer.Inner.Deeper());
        var pair = new Outer.Pair { A = 3, B = 4 };
        lines.Add("nested struct " + pair.Sum);

        var bag = new Bag<int>().Add(1);
        // The chained calls all change the one bag, which now holds 1, 2, 3; Count is 3 and bag[2]
        // is 3.
        bag.Add(2).Add(3);
        lines.Add("generic " + bag.Count + " " + bag[2] + " " + bag);
        var words = new Bag<string>().Add("a").Add("b");
        lines.Add("generic over string " + words + " " + words[0]);
        // The outer bag stores a reference to the existing bag, so its Count reads 3 again.
        var bags = new Bag<Bag<int>>().Add(bag);
        lines.Add("generic over itself " + bags[0].Count);
        return string.Join("\n", lines);
    }
}
