using System.Globalization;
using Ilvex;
using Ilvex.Interop;
using Orvane.Json;

namespace Orvane.Core;

/// <summary>Script callbacks that receive untyped JSON data, and the JSON mapper's redirections for script code.</summary>
[RegisterOrder(5)]
public sealed class IlvexRegister : IRegisterHelper
{
    public void Register(ScriptDomain domain)
    {
        // The host action over one data node is itself the interpreter's action shape, so registering the shape is
        // the whole conversion (a convertor from a shape to that same type would only convert into itself).
        domain.Delegates.RegisterAction<JsonData>();
        JsonScriptRedirections.Install(domain);
    }
}

/// <summary>
/// How the JSON mapper writes and reads 32-bit floats: written in their short decimal form (0.1f as 0.1, not as
/// the 64-bit widening 0.100000001490116), read from JSON text and from JSON numbers.
/// </summary>
[RegisterOrder(6)]
public sealed class ImporterExporterRegister : IRegisterHelper
{
    public void Register(ScriptDomain domain)
    {
        JsonMapper.RegisterExporter<float>(ExportFloat);
        JsonMapper.RegisterImporter<string, float>(ImportFloat);
        JsonMapper.RegisterImporter<double, float>(static number => (float)number);
    }

    /// <summary>The float's shortest text that reads back as the same float, written as the 64-bit number of that text.</summary>
    private static void ExportFloat(float value, JsonWriter writer)
    {
        Span<char> text = stackalloc char[32];
        var culture = CultureInfo.CurrentCulture;
        if (!value.TryFormat(text, out var length, default, culture))
            throw new FormatException($"The 32-bit float {value} has no text form of at most {text.Length} characters.");
        writer.Write(double.Parse(text[..length], NumberStyles.Float, culture));
    }

    /// <summary>
    /// A float written as text by script code in the current culture or, failing that, in the invariant one; never with
    /// group separators (<see cref="NumberText"/>).
    /// </summary>
    private static float ImportFloat(string text)
    {
        if (float.TryParse(text, NumberText.Fractional, CultureInfo.CurrentCulture, out var value)) return value;
        if (float.TryParse(text, NumberText.Fractional, CultureInfo.InvariantCulture, out value)) return value;
        throw new FormatException($"\"{text}\" is not a 32-bit float.");
    }
}
