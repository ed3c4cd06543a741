/*
 * Runs LINQ operators, in method and query syntax, over a class and a struct declared alongside,
 * and has Run return one labelled line per group of operators. The queries share the six units in
 * their list order, which the order-sensitive results (Aggregate, Zip, First, Distinct) depend on.
 * Many queries are lazy and execute when string.Join enumerates them.
 */
using System.Text;

class Unit
{
    public string Name;
    public string Team;
    public int Power;
    public Unit(string name, string team, int power) { Name = name; Team = team; Power = power; }
    public override string ToString() => Name + "(" + Power + ")";
}

struct Score
{
    public int Value;
    public Score(int v) { Value = v; }
}

public static class Program
{
    public static string Run()
    {
        var units = new List<Unit>
        {
            new("ash", "red", 5), new("birch", "blue", 9), new("cedar", "red", 2),
            new("dogwood", "green", 9), new("elm", "blue", 4), new("fir", "red", 7),
        };
        var sb = new StringBuilder();
        sb.AppendLine("where: " + string.Join(",", units.Where(u => u.Power > 4)));
        sb.AppendLine("select: " + string.Join(",", units.Select(u => u.Name.ToUpperInvariant())));
        // ThenBy settles the tie at power 9, putting birch before dogwood.
        sb.AppendLine("order: " + string.Join(",", units.OrderByDescending(u => u.Power).ThenBy(u => u.Name).Select(u => u.Name)));
        // Sorting by key makes the output independent of first appearance: blue=13/2 green=9/1
        // red=14/3.
        var groups = from u in units
                     group u by u.Team into g
                     orderby g.Key
                     select g.Key + "=" + g.Sum(u => u.Power) + "/" + g.Count();
        sb.AppendLine("groups: " + string.Join(" ", groups));
        // The strict comparison keeps the earlier unit on a tie, so birch wins over dogwood.
        var strongest = units.Aggregate((best, u) => u.Power > best.Power ? u : best);
        sb.AppendLine("aggregate: " + strongest + " max " + units.Max(u => u.Power) + " avg " + units.Average(u => u.Power).ToString("0.00"));
        // ToDictionary throws on a duplicate key, so unit names must stay unique.
        var byName = units.ToDictionary(u => u.Name);
        sb.AppendLine("dictionary: " + byName["elm"].Team + " " + byName.ContainsKey("oak"));
        // The empty string forces text concatenation; two chars added together would give an int.
        // Six units yield five pairs, ab to ef.
        var pairs = units.Zip(units.Skip(1), (a, b) => a.Name[0] + "" + b.Name[0]);
        sb.AppendLine("zip: " + string.Join(",", pairs));
        // An inner join drops dogwood, since green has no match; the odd-power filter then leaves
        // ash1, birch2 and fir1.
        var joined = from u in units
                     join t in new[] { ("red", 1), ("blue", 2) } on u.Team equals t.Item1
                     where u.Power % 2 == 1
                     select u.Name + t.Item2;
        sb.AppendLine("join: " + string.Join(",", joined));
        // All is false because cedar's power is exactly 2, which fails the strict test.
        sb.AppendLine("any/all: " + units.Any(u => u.Team == "green") + " " + units.All(u => u.Power > 2) + " first " + units.First(u => u.Team == "blue") + " none " + (units.FirstOrDefault(u => u.Power > 100) == null));
        var scores = units.Select(u => new Score(u.Power * 10)).ToArray();
        sb.AppendLine("structs: " + scores.Sum(s => s.Value) + " " + scores.Where(s => s.Value > 50).Count() + " " + scores.OrderBy(s => s.Value).First().Value);
        var anon = units.Select((u, i) => new { u.Name, Index = i }).Where(x => x.Index % 2 == 0).Select(x => x.Name + x.Index);
        sb.AppendLine("anonymous: " + string.Join(",", anon));
        sb.AppendLine("distinct teams: " + string.Join(",", units.Select(u => u.Team).Distinct()) + " lookup " + units.ToLookup(u => u.Power)[9].Count());
        // Each red name is read as a char sequence, so as, ce and fi flatten to ascefi.
        var flat = units.Where(u => u.Team == "red").SelectMany(u => u.Name.Take(2)).ToArray();
        sb.AppendLine("select many: " + new string(flat));
        return sb.ToString();
    }
}
