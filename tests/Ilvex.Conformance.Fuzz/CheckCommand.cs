/*
 * Builds the `check` command, whose action takes the named files one after another. Each source
 * goes to ProgramCheck.FirstDisagreement, and a null result means the native and Ilvex runs
 * agreed. A disagreement or an InvalidOperationException adds to one failure count, which decides
 * the exit code after the last file.
 */
using System.CommandLine;
using Ilvex.Conformance.Generator;
using Ilvex.Conformance.Harness;
using Spectre.Console;

namespace Ilvex.Conformance.Fuzz;

/// <summary><c>check FILE...</c>: runs C# program files (with <c>Program.Run()</c>) natively and in Ilvex.</summary>
internal static class CheckCommand
{
    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("files") { Description = "C# files, each a whole program with public static string Program.Run()" };
        var command = new Command("check", "Compile C# program files in Debug and Release and compare native and Ilvex runs") { files };
        command.SetAction(parse =>
        {
            var failed = 0;
            foreach (var file in parse.GetValue(files) ?? [])
            {
                var source = File.ReadAllText(file.FullName);
                var name = Path.GetFileNameWithoutExtension(file.Name);
                try
                {
                    var disagreement = ProgramCheck.FirstDisagreement(name, source);
                    if (disagreement is null) AnsiConsole.MarkupLineInterpolated($"[green]agrees[/]   {file.Name}");
                    else
                    {
                        failed++;
                        AnsiConsole.MarkupLineInterpolated($"[red]differs[/] {file.Name}");
                        // Printed without markup parsing, since square brackets in program text or
                        // messages would otherwise be read as style tags.
                        AnsiConsole.WriteLine(disagreement.ToString());
                        if (disagreement.Ilvex.IsException)
                        {
                            // where in the interpreter it went wrong
                            var program = ProgramCompiler.Compile(name, source, disagreement.Shape.Build);
                            // Compiled and run again with the build and flags of the disagreeing
                            // shape, so the captured failure comes from the same configuration.
                            Console.WriteLine(IlvexRunner.Capture(program, disagreement.Shape.Flags));
                        }
                    }
                }
                catch (InvalidOperationException e)
                {
                    // A broken program counts as a failure too, and the loop goes on with the next
                    // file.
                    failed++;
                    AnsiConsole.MarkupLineInterpolated($"[red]broken[/]  {file.Name}: {e.Message}");
                }
            }
            return failed == 0 ? 0 : 1;
        });
        return command;
    }
}
