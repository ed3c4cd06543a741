// libraries: AbrarJahin.DiffMatchPatch
using System.Text;
using AbrarJahin.DiffMatchPatch;

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        var dmp = new diff_match_patch();
        var before = "The quick brown fox jumps over the lazy dog.\nSecond line stays.\n";
        var after = "The quick red fox jumped over the lazy dogs!\nSecond line stays.\nA new line.\n";
        var diffs = dmp.diff_main(before, after);
        // Rewrites the list in place, merging edits split by short chance matches. It must run
        // before the list is printed, measured and made into patches.
        dmp.diff_cleanupSemantic(diffs);
        foreach (var d in diffs) output.AppendLine($"{d.operation} [{d.text.Replace("\n", "\\n")}]");
        output.AppendLine($"levenshtein {dmp.diff_levenshtein(diffs)}");
        var patches = dmp.patch_make(before, diffs);
        var text = dmp.patch_toText(patches);
        output.AppendLine(text);
        // Patches go through their text form first, so this checks the round trip too. The result
        // array holds the new text, then one success flag per patch.
        var applied = dmp.patch_apply(dmp.patch_fromText(text), before);
        output.AppendLine($"{applied[0].Equals(after)} {string.Join(",", (bool[])applied[1])}");
        // "efx" does not occur exactly; the search accepts a near match around index 3 and returns
        // -1 if none is good enough.
        output.AppendLine($"match {dmp.match_main("abcdefghijk", "efx", 3)}");
        return output.ToString();
    }
}
