/*
 * Builds the `--family` option from GeneratorFamily.All, so its help text lists the registered
 * families; without the option, the Storage family is used.
 */
using System.CommandLine;
using Ilvex.Conformance.Generator;

namespace Ilvex.Conformance.Fuzz;

/// <summary><c>--family NAME</c>: which generator writes the programs.</summary>
internal static class FamilyOption
{
    public static Option<string> Create() => new("--family")
    {
        Description = $"The kind of program: {string.Join(", ", GeneratorFamily.All.Select(f => $"{f.Name} ({f.Description})"))}",
        DefaultValueFactory = _ => GeneratorFamily.Storage.Name,
    };
}
