using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Ilvex.Conformance.Generator;

/// <summary>
/// Makes a failing program small: deletes statements and members, and replaces compound statements (if, loops,
/// try, blocks) by the statements inside them, keeping each change after which the program still fails the same way.
/// Repeats until no single change is kept.
/// </summary>
public static class ProgramShrinker
{
    public static string Shrink(string source, Func<string, bool> stillFails, Action<string>? kept = null)
    {
        var current = source;
        bool progress;
        do
        {
            progress = false;
            for (var i = 0; ; )
            {
                var candidate = Edits(current).ElementAtOrDefault(i);
                if (candidate is null) break;
                if (candidate != current && stillFails(candidate))
                {
                    current = candidate;
                    kept?.Invoke(current);
                    progress = true;
                    continue; // the edit at this index is now a different one
                }
                i++;
            }
        }
        while (progress);
        return current;
    }

    /// <summary>Every single-step reduction of the program: deletions first, outer nodes before the ones inside them.</summary>
    private static IEnumerable<string> Edits(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest)).GetRoot();
        var removable = root.DescendantNodes()
            .Where(n => n is StatementSyntax { Parent: BlockSyntax or SwitchSectionSyntax } and not BlockSyntax
                || n is MemberDeclarationSyntax { Parent: TypeDeclarationSyntax or CompilationUnitSyntax })
            .ToList();
        foreach (var node in removable)
            yield return root.RemoveNode(node, SyntaxRemoveOptions.KeepNoTrivia)!.ToFullString();
        foreach (var node in root.DescendantNodes().OfType<StatementSyntax>())
        {
            if (node.Parent is not (BlockSyntax or SwitchSectionSyntax)) continue;
            var inner = node switch
            {
                IfStatementSyntax s => Body(s.Statement),
                ForStatementSyntax s => Body(s.Statement),
                WhileStatementSyntax s => Body(s.Statement),
                TryStatementSyntax s => s.Block.Statements,
                BlockSyntax s => s.Statements,
                _ => (SyntaxList<StatementSyntax>?)null,
            };
            if (inner is { } statements) yield return root.ReplaceNode(node, statements).ToFullString();
        }
    }

    private static SyntaxList<StatementSyntax> Body(StatementSyntax s) =>
        s is BlockSyntax b ? b.Statements : SyntaxFactory.SingletonList(s);
}
