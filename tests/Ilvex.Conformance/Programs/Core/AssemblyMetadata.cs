/*
 * Attaches attributes to its own assembly and reads them back through reflection, together with
 * its location, resources and references. Run starts from the assembly that contains Program and
 * writes one line per query, plus one per metadata pair.
 */
using System.Reflection;
using System.Text;

[assembly: AssemblyTitle("Conformance sample")]
[assembly: AssemblyInformationalVersion("3.1.4-beta+abc")]
[assembly: AssemblyMetadata("Channel", "nightly")]

public static class Program
{
    public static string Run()
    {
        var assembly = typeof(Program).Assembly;
        var output = new StringBuilder();
        // If the attribute were missing, the null would produce an empty line rather than an
        // exception.
        output.AppendLine(assembly.GetCustomAttribute<AssemblyTitleAttribute>()?.Title);
        output.AppendLine(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
        // This attribute may be applied repeatedly, so all instances are listed.
        foreach (var meta in assembly.GetCustomAttributes<AssemblyMetadataAttribute>()) output.AppendLine($"{meta.Key}={meta.Value}");
        output.AppendLine($"defined: {assembly.IsDefined(typeof(AssemblyTitleAttribute), false)} {assembly.IsDefined(typeof(AssemblyCompanyAttribute), false)}");
        output.AppendLine($"location: \"{assembly.Location}\"");
        // Looking up an unknown resource name returns null instead of throwing.
        output.AppendLine($"resources: {assembly.GetManifestResourceNames().Length} {assembly.GetManifestResourceStream("none") is null} {assembly.GetManifestResourceInfo("none") is null}");
        output.AppendLine($"references System.Runtime: {assembly.GetReferencedAssemblies().Any(a => a.Name == "System.Runtime")}");
        return output.ToString();
    }
}
