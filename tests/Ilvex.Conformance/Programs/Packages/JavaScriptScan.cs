// libraries: Acornima
using System.Text;
using Acornima;
using Acornima.Ast;

/// <summary>
/// Parses a JavaScript module with Acornima and reports what the syntax tree holds. The output
/// gives the statement count, how often each node kind occurs and where each top-level statement
/// lies. The same parser then tries short snippets, reporting a syntax error as text, and finally a
/// single expression.
/// </summary>
public static class Program
{
    private const string Source = """
        import { clamp } from './math.js';
        const speed = 4.5, names = ['a', "b", `c${1 + 2}`];
        export function move(entity, dt = 1 / 60) {
          if (!entity?.alive) return null;
          for (let i = 0; i < 3; i++) entity.x += clamp(speed * dt, 0, 10) ** 2;
          return { ...entity, moved: true };
        }
        class Player extends Entity {
          #health = 100;
          static count = 0;
          async *events() { yield* await fetch('/e'); }
          get health() { return this.#health; }
        }
        const f = (a, { b, c = [1, 2] }, ...rest) => a ?? b?.[c] ?? rest.length;
        label: while (true) { switch (f(1, {})) { case 1: break label; default: continue; } }
        try { throw new Error('x'); } catch { } finally { console.log(/re+g[ex]/giu.test('reg')); }
        """;

    public static string Run()
    {
        var output = new StringBuilder();
        var parser = new Parser(new ParserOptions { AllowReturnOutsideFunction = false });
        // The source uses import and export, which are valid only in a module, so parsing it as a
        // script would fail.
        var module = parser.ParseModule(Source, "game.js");
        output.AppendLine($"{module.Type} with {module.Body.Count} statements");
        // Ordinal sorting keeps the listing independent of tree order and culture.
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Counts a node and then recurses into its children, so the totals include the module node
        // itself.
        void Visit(Node node, int depth)
        {
            kinds[node.Type.ToString()] = kinds.GetValueOrDefault(node.Type.ToString()) + 1;
            foreach (var child in node.ChildNodes) Visit(child, depth + 1);
        }
        Visit(module, 0);
        foreach (var (kind, count) in kinds) output.AppendLine($"{kind} {count}");
        foreach (var statement in module.Body)
            output.AppendLine($"{statement.Type} at {statement.Location.Start.Line}:{statement.Location.Start.Column}-{statement.Location.End.Line}:{statement.Location.End.Column} [{statement.Range.Start},{statement.Range.End})");
        // The arrow function is valid, because its return is inside a function body. Catching
        // inside the loop lets the remaining snippets run after an error.
        foreach (var bad in new[] { "let x = ;", "function (a, a) { 'use strict' }", "a => { return }", "`unterminated" })
        {
            try { parser.ParseScript(bad); output.AppendLine($"ok: {bad}"); }
            catch (ParseErrorException e) { output.AppendLine($"error at {e.LineNumber}:{e.Column}: {e.Description}"); }
        }
        // Multiplication and division bind tighter, so the root is the subtraction and the cast to
        // BinaryExpression holds.
        var expression = parser.ParseExpression("a * (b + c) - d / 2");
        output.AppendLine(expression.Type + " " + ((BinaryExpression)expression).Operator);
        return output.ToString();
    }
}
