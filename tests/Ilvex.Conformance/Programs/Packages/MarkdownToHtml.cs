// libraries: Markdig
using System.Text;
using Markdig;
using Markdig.Syntax;
using Markdig.Syntax.Inlines;

/// <summary>
/// Renders one Markdown document with Markdig, first with the default rules and then with the
/// advanced extensions, so the two HTML results can be compared. The extended pipeline is used
/// again to parse the document into a tree, from which headings, links and top-level block types
/// are listed. A short plain text conversion ends the output.
/// </summary>
public static class Program
{
    private const string Document = """
        # Release notes

        Version **2.4** brings _faster_ saves and a [new map](https://example.org/map "Map").

        ## Fixes
        - Crash when the inventory is full
        - Wrong `gold` total after a trade
          1. nested step
          2. another step

        | Item  | Price | Stock |
        |-------|------:|:-----:|
        | Sword |   120 |   3   |
        | Shield|    80 |   0   |

        > A quote with a footnote[^1].

        ```csharp
        var x = 1 + 2;
        ```

        - [x] done task
        - [ ] open task

        Term
        : Definition of the term

        [^1]: The footnote text.
        """;

    public static string Run()
    {
        var output = new StringBuilder();
        // Without a pipeline, tables, footnotes and task lists are not recognised and come out as
        // ordinary text.
        output.AppendLine(Markdown.ToHtml(Document));

        var pipeline = new MarkdownPipelineBuilder().UseAdvancedExtensions().Build();
        output.AppendLine(Markdown.ToHtml(Document, pipeline));

        var document = Markdown.Parse(Document, pipeline);
        foreach (var heading in document.Descendants<HeadingBlock>())
            output.AppendLine($"heading {heading.Level} at line {heading.Line}: {Text(heading.Inline)}");
        foreach (var link in document.Descendants<LinkInline>())
            output.AppendLine($"link {link.Url} title={link.Title} image={link.IsImage}");
        // Enumerating the document gives only its direct children, so nested list items are not
        // named.
        output.AppendLine($"blocks: {string.Join(", ", document.Select(b => b.GetType().Name))}");
        output.AppendLine(Markdown.ToPlainText("Some *emphasis* and `code` and a [link](x).").Trim());
        return output.ToString();
    }

    /// <summary>
    /// Joins the literal pieces of a heading, including those nested in emphasis; a code span is
    /// not a literal and adds nothing. A heading without inline content gives an empty text.
    /// </summary>
    private static string Text(ContainerInline? inline)
    {
        var text = new StringBuilder();
        if (inline is null) return "";
        foreach (var child in inline.Descendants<LiteralInline>()) text.Append(child.Content.ToString());
        return text.ToString();
    }
}
