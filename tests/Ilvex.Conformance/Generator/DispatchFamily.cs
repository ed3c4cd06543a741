using System.Text;

namespace Ilvex.Conformance.Generator;

/// <summary>
/// Writes a random class hierarchy over two interfaces (one deriving from the other, one member with a default body),
/// whose classes declare each member in one of the forms C# allows at that point of the chain: absent, plain,
/// <c>virtual</c>, <c>override</c>, <c>sealed override</c>, <c>new</c>, <c>new virtual</c> or an explicit
/// implementation, and list the interfaces again or not. The program calls every member through every static type that
/// has it (the class, each base class, each interface, a constrained generic), so which implementation a call reaches
/// shows in the output. It draws from its own random sequence, so the rest of a seed's program stays as it was.
/// </summary>
internal sealed class DispatchFamily
{
    private enum Form { Absent, Plain, Virtual, Override, SealedOverride, New, NewVirtual, Explicit }

    // what a base class offers under a member's name, seen from a derived class
    private enum Nearest { None, NonVirtual, Virtual, Sealed }

    private sealed record Member(string Name, string Interface, string Signature, string Call, bool HasDefault, Func<string, string> Body);

    private static readonly Member[] Members =
    [
        new("M", "IA", "int M(int x)", "M(3)", false, id => $"x * 10 + {id}"),
        new("N", "IA", "int N", "N", true, id => $"{id}"),
        new("K", "IB", "int K()", "K()", false, id => $"{id} * 7"),
    ];

    private readonly Random _rng;
    private readonly StringBuilder _out;
    private readonly int _classes;
    private readonly Form[,] _forms;
    private readonly string?[] _lists; // the interface a class lists: null, IA or IB

    public DispatchFamily(int seed, StringBuilder output)
    {
        _rng = new Random(unchecked(seed * 7919 + 17));
        _out = output;
        _classes = _rng.Next(2, 5);
        _forms = new Form[_classes, Members.Length];
        _lists = new string?[_classes];
        Choose();
    }

    private bool Chance(double p) => _rng.NextDouble() < p;

    private void Choose()
    {
        var nearest = new Nearest[Members.Length];
        for (var k = 0; k < _classes; k++)
        {
            _lists[k] = k == 0 ? (Chance(0.5) ? "IB" : "IA") : Chance(0.35) ? (Chance(0.5) ? "IB" : "IA") : null;
            for (var m = 0; m < Members.Length; m++)
            {
                var member = Members[m];
                var listed = _lists[k] is { } l && (l == member.Interface || l == "IB");
                var options = new List<Form> { Form.Absent };
                switch (nearest[m])
                {
                    case Nearest.None: options.AddRange([Form.Plain, Form.Virtual]); break;
                    case Nearest.Virtual: options.AddRange([Form.Override, Form.SealedOverride, Form.New, Form.NewVirtual, Form.Override]); break;
                    default: options.AddRange([Form.New, Form.NewVirtual]); break;
                }
                if (listed) options.Add(Form.Explicit);
                var form = options[_rng.Next(options.Count)];
                // a class listing an interface needs an implementation of each member without a default body
                if (listed && !member.HasDefault && form == Form.Absent && nearest[m] == Nearest.None) form = Form.Plain;
                _forms[k, m] = form;
                nearest[m] = form switch
                {
                    Form.Plain or Form.New => Nearest.NonVirtual,
                    Form.Virtual or Form.Override or Form.NewVirtual => Nearest.Virtual,
                    Form.SealedOverride => Nearest.Sealed,
                    _ => nearest[m],
                };
            }
        }
    }

    public void WriteTypes()
    {
        Line("public interface IA { int M(int x); int N => -1; }");
        Line("public interface IB : IA { int K(); }");
        for (var k = 0; k < _classes; k++)
        {
            var bases = new List<string>();
            if (k > 0) bases.Add($"D{k - 1}");
            if (_lists[k] is { } l) bases.Add(l);
            Line($"public class D{k}{(bases.Count > 0 ? " : " + string.Join(", ", bases) : "")}");
            Line("{");
            for (var m = 0; m < Members.Length; m++)
            {
                var member = Members[m];
                var id = (k + 1) * 100 + m;
                var body = member.Body(id.ToString());
                var isProperty = !member.Signature.Contains('(');
                if (_forms[k, m] == Form.Override && Chance(0.5) && BaseHasPublic(k, m))
                    body = $"base.{member.Call.Replace("3", "x")} + {body}";
                var declaration = _forms[k, m] switch
                {
                    Form.Absent => null,
                    Form.Plain => $"public {member.Signature}",
                    Form.Virtual => $"public virtual {member.Signature}",
                    Form.Override => $"public override {member.Signature}",
                    Form.SealedOverride => $"public sealed override {member.Signature}",
                    Form.New => $"public new {member.Signature}",
                    Form.NewVirtual => $"public new virtual {member.Signature}",
                    _ => $"{member.Signature.Replace(member.Name, member.Interface + "." + member.Name)}",
                };
                if (declaration is not null) Line($"    {declaration} => {body};");
            }
            Line("}");
        }
    }

    /// <summary>Statements for Run: every call through every static type that has the member.</summary>
    public void WriteCalls(Action<string> line)
    {
        line("Out.Append(\"D: \");");
        for (var k = 0; k < _classes; k++)
        {
            line($"var d{k} = new D{k}();");
            var implementsB = Enumerable.Range(0, k + 1).Any(j => _lists[j] == "IB");
            for (var m = 0; m < Members.Length; m++)
            {
                var member = Members[m];
                if (member.Interface == "IA" || implementsB) line($"Log((({member.Interface})d{k}).{member.Call});");
                for (var j = 0; j <= k; j++)
                    if (HasPublic(j, m)) line($"Log(((D{j})d{k}).{member.Call});");
            }
            line($"Log(Dispatch.ViaA(d{k}));");
            if (implementsB) line($"Log(Dispatch.ViaB(d{k}));");
            line($"Log(d{k} is IB ? 1 : 0);");
        }
        line("Out.AppendLine();");
    }

    public void WriteHelpers()
    {
        Line("public static class Dispatch");
        Line("{");
        Line("    public static int ViaA<T>(T t) where T : IA => t.M(5) + t.N;");
        Line("    public static int ViaB<T>(T t) where T : IB => t.K() + t.M(6);");
        Line("}");
    }

    // whether class j, or a base of it, has a public (not explicit) declaration of the member
    private bool HasPublic(int j, int m)
    {
        for (var i = j; i >= 0; i--)
            if (_forms[i, m] is not (Form.Absent or Form.Explicit)) return true;
        return false;
    }

    private bool BaseHasPublic(int k, int m) => k > 0 && HasPublic(k - 1, m);

    private void Line(string text) => _out.Append(text).Append('\n');
}
