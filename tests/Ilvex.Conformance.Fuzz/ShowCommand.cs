/*
 * Builds the `show` command, which generates the program for one seed and family and writes it
 * without running it. Only the source goes to standard output, so it can be redirected into a
 * file.
 */
using System.CommandLine;
using Ilvex.Conformance.Generator;

namespace Ilvex.Conformance.Fuzz;

/// <summary><c>show SEED</c>: prints the program a seed generates.</summary>
internal static class ShowCommand
{
    public static Command Create()
    {
        var seed = new Argument<int>("seed") { Description = "The generator seed" };
        var family = FamilyOption.Create();
        var command = new Command("show", "Print the C# program a seed generates") { seed, family };
        command.SetAction(parse => Console.Out.Write(GeneratorFamily.Named(parse.GetValue(family)!).Generate(parse.GetValue(seed))));
        return command;
    }
}
