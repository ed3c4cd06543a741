/*
 * Run checks how arrays of classes and structs declared here behave at run time: type names and
 * identity, pattern matching, covariance and creation from a Type. Kind sorts an array by its
 * element type, and Run reports each result as a line.
 */
using System.Text;

class Unit { }
class Loud : Unit { }
struct Coord { public int X; }

public static class Program
{
    /// <summary>
    /// Arrays of classes are covariant, so Loud[] must be tested before Unit[], and both before
    /// object[]. A string[] lands on "object[]"; arrays of structs never match it.
    /// </summary>
    static string Kind(object o) => o switch
    {
        Loud[] => "Loud[]",
        Unit[] => "Unit[]",
        Coord[] => "Coord[]",
        object[] => "object[]",
        _ => "other",
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        var units = new Unit[2];
        var louds = new Loud[1];
        var coords = new Coord[3];
        sb.AppendLine("type names: " + units.GetType().Name + " " + coords.GetType().Name + " " + louds.GetType().GetElementType().Name);
        sb.AppendLine("type identity: " + (units.GetType() == typeof(Unit[])) + " " + (coords.GetType() == typeof(Coord[])) + " " + (typeof(Unit[]) == typeof(Loud[])));
        sb.AppendLine("pattern kinds: " + Kind(units) + " " + Kind(louds) + " " + Kind(coords) + " " + Kind(new object[0]) + " " + Kind(new string[0]));
        object[] covariant = louds;
        // The assignment compiles, but the store is checked against the real element type, Loud,
        // and throws.
        try { covariant[0] = new Unit(); sb.AppendLine("stored a Unit into Loud[]"); }
        catch (ArrayTypeMismatchException) { sb.AppendLine("covariant store rejected"); }
        Unit[] asUnits = louds;
        // asUnits and louds are the same array, so the element shows up in louds.
        asUnits[0] = new Loud();
        sb.AppendLine("covariant store accepted: " + (louds[0] != null));
        var made = Array.CreateInstance(typeof(Unit), 3);
        sb.AppendLine("Array.CreateInstance: " + made.Length + " " + (made is Unit[]));
        return sb.ToString();
    }
}
