/*
 * Parses the arguments, runs the chosen subcommand and returns its result as exit code.
 */
using System.CommandLine;
using Ilvex.Conformance.Fuzz;

var root = new RootCommand("Random C# programs run natively and in Ilvex: find disagreements and shrink them")
{
    RunCommand.Create(),
    CheckCommand.Create(),
    ShowCommand.Create(),
};
return root.Parse(args).Invoke();
