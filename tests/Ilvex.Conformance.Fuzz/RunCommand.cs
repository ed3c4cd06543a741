/*
 * Builds the `run` command and carries it out in two phases. First, Check runs for each seed, in
 * parallel after the first one, and collects the runs that don't agree in a shared bag while a
 * progress bar advances. Once that loop has ended, the bag is split into broken programs and
 * disagreements, which are reported by seed, and some disagreements are shrunk and written to
 * disk. The exit code is 0 only if no seed failed.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using Ilvex.Conformance.Generator;
using Spectre.Console;

namespace Ilvex.Conformance.Fuzz;

/// <summary>
/// <c>run</c>: generates and checks programs for a range of seeds on all cores, then shrinks each disagreeing program
/// and writes the original and the small one to the output folder.
/// </summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var seeds = new Option<int>("--seeds") { Description = "How many seeds to run", DefaultValueFactory = _ => 1000 };
        var start = new Option<int>("--start") { Description = "The first seed", DefaultValueFactory = _ => 0 };
        var parallel = new Option<int>("--parallel") { Description = "Seeds checked at once", DefaultValueFactory = _ => Environment.ProcessorCount };
        var output = new Option<DirectoryInfo>("--out") { Description = "Where failing programs are written", DefaultValueFactory = _ => new DirectoryInfo("fuzz-failures") };
        var shrink = new Option<int>("--shrink") { Description = "How many of the disagreeing seeds to shrink (0: none)", DefaultValueFactory = _ => 5 };
        var family = FamilyOption.Create();
        var command = new Command("run", "Check generated programs for a range of seeds natively and in Ilvex") { seeds, start, parallel, output, shrink, family };
        // Raises zero or a negative `--parallel` to 1, because ParallelOptions rejects 0 and takes
        // -1 as no limit.
        command.SetAction(parse => Run(GeneratorFamily.Named(parse.GetValue(family)!), parse.GetValue(start), parse.GetValue(seeds), Math.Max(1, parse.GetValue(parallel)),
            parse.GetValue(output)!, parse.GetValue(shrink)));
        return command;
    }

    private static int Run(GeneratorFamily family, int first, int count, int parallel, DirectoryInfo output, int shrinkCount)
    {
        // Worker threads add to it at the same time, and it keeps no seed order, hence the sorting
        // before the report.
        var failed = new ConcurrentBag<GeneratedRun>();
        var clock = Stopwatch.StartNew();
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(progress =>
            {
                var task = progress.AddTask($"{family} seeds {first}..{first + count - 1}", maxValue: count);
                // the first seed alone: compiler and interpreter warm up once, rather than on every core at the same
                // time, where the first programs could take longer than the runners' time limit
                if (count > 0) Check(first);
                // The upper bound is exclusive: start 0 with 1000 seeds checks 0 alone and then 1
                // to 999. With a count of 1 or 0 the range is empty and nothing runs here.
                Parallel.For(first + 1, first + count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, Check);

                void Check(int seed)
                {
                    var run = GeneratedRun.Of(family, seed);
                    if (!run.Agrees)
                    {
                        failed.Add(run);
                        // at once, so a long run shows what it found before it ends
                        AnsiConsole.MarkupLineInterpolated(
                            $"[red]seed {seed}[/]: {(run.BrokenProgram is not null ? "broken program" : $"disagrees ({run.Disagreement!.Shape})")}");
                        task.Description = $"{family} seeds {first}..{first + count - 1}, {failed.Count} failing";
                    }
                    // Failing seeds advance the bar as well, so it reaches its maximum of `count`
                    // when the loop is done.
                    task.Increment(1);
                }
            });
        var elapsed = clock.Elapsed;

        // Sorted by seed, so the report doesn't depend on which thread finished first.
        var broken = failed.Where(r => r.BrokenProgram is not null).OrderBy(r => r.Seed).ToList();
        var disagreeing = failed.Where(r => r.Disagreement is not null).OrderBy(r => r.Seed).ToList();
        AnsiConsole.MarkupLineInterpolated(
            $"{count} seeds in {elapsed.TotalSeconds:0.0} s: [green]{count - failed.Count} agree[/], [red]{disagreeing.Count} disagree[/], [yellow]{broken.Count} broken programs[/]");
        foreach (var run in broken.Take(5))
            AnsiConsole.MarkupLineInterpolated($"[yellow]seed {run.Seed}[/]: {run.BrokenProgram}");
        // Leaves before the output folder is created, so a run without failures writes nothing.
        if (failed.IsEmpty) return 0;

        output.Create();
        foreach (var run in disagreeing)
            AnsiConsole.MarkupLineInterpolated($"[red]seed {run.Seed}[/] ({run.Disagreement!.Shape}): native {Summary(run.Disagreement.Native)}, Ilvex {Summary(run.Disagreement.Ilvex)}");
        // Disagreements beyond this limit are only listed above: with `--shrink 0`, neither the
        // full program nor a small one is written.
        foreach (var run in disagreeing.Take(shrinkCount))
        {
            var name = family.ProgramName(run.Seed);
            // The full program is generated again from its seed and saved before shrinking starts,
            // so it is on disk even if shrinking is interrupted.
            File.WriteAllText(Path.Combine(output.FullName, $"{name}.cs"), family.Generate(run.Seed));
            var small = AnsiConsole.Status().Start($"shrinking seed {run.Seed}", status =>
                run.Shrink(kept => status.Status($"shrinking seed {run.Seed}: {kept.Length} characters")));
            var path = Path.Combine(output.FullName, $"{name}.small.cs");
            File.WriteAllText(path, small);
            AnsiConsole.MarkupLineInterpolated($"seed {run.Seed} shrunk to {small.Split('\n').Length} lines: {path}");
        }
        return 1;
    }

    /// <summary>
    /// Puts an outcome on one line for the list of disagreements: line breaks become spaces, and
    /// text over 160 characters is cut there and ends in an ellipsis.
    /// </summary>
    private static string Summary(Harness.Outcome o)
    {
        var text = o.IsException ? $"threw {o.ExceptionType}: {o.Text}" : $"{o.Kind} {o.Text}";
        text = text.ReplaceLineEndings(" ");
        return text.Length > 160 ? text[..160] + "…" : text;
    }
}
