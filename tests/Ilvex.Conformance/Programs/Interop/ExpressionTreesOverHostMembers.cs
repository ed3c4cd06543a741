/*
 * Creates expression trees from lambdas and by hand, then both compiles and inspects each, so a
 * tree must run correctly and also keep its readable structure.
 */
using System.Linq.Expressions;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Expression<Func<int, int>> arithmetic = x => x * 3 + 1;
        // 4 * 3 + 1 gives 13, and the root node is Add because the multiplication binds tighter.
        sb.AppendLine("compiled: " + arithmetic.Compile()(4) + " " + arithmetic.Body.NodeType + " " + arithmetic);
        Expression<Func<string, bool>> members = s => s.Length > 2 && s.StartsWith("a");
        var test = members.Compile();
        sb.AppendLine("host members: " + test("abc") + " " + test("xbc") + " " + members.Body);
        Expression<Func<List<int>, int>> generic = l => l.Where(v => v % 2 == 0).Sum();
        // The outermost call is the last in the chain, so the name is Sum; 2 + 4 gives 6.
        sb.AppendLine("host generics: " + generic.Compile()(new List<int> { 1, 2, 3, 4 }) + " " + ((MethodCallExpression)generic.Body).Method.Name);
        var p = Expression.Parameter(typeof(double), "d");
        // The same p object must appear in the body and the parameter list. EmptyTypes selects the
        // ToString overload without arguments.
        var built = Expression.Lambda<Func<double, string>>(Expression.Call(Expression.Multiply(p, Expression.Constant(2.0)), typeof(double).GetMethod("ToString", Type.EmptyTypes)!), p);
        sb.AppendLine("built by hand: " + built.Compile()(1.25) + " " + built);
        Expression<Func<DateTime, int>> property = d => d.Month;
        sb.AppendLine("property: " + property.Compile()(new DateTime(2020, 7, 1)) + " " + ((MemberExpression)property.Body).Member.Name);
        return sb.ToString();
    }
}
