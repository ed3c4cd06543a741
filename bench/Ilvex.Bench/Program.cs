/*
 * Turns the command line into BenchSettings and runs BenchRun.Execute inside TieringRuns.Run,
 * whose return value becomes the exit code.
 */
using System.CommandLine;
using Ilvex.Bench;
using Orvane.BenchSupport;

var repetitions = new Option<int>("--repetitions")
{
    Description = "Timed runs per workload and side; the median is reported",
    DefaultValueFactory = _ => 7,
};
var targetMs = new Option<double>("--target-ms")
{
    Description = "Native time per run that each workload's iteration count is scaled to",
    DefaultValueFactory = _ => 10,
};
var only = new Option<string[]>("--only")
{
    Description = "Run only the named workloads (for example --only FibRecursion HostCalls)",
    AllowMultipleArgumentsPerToken = true,
};

var root = new RootCommand("Ilvex benchmarks: interpreted time ÷ native time for each workload, measured side by side in one run")
{
    repetitions, targetMs, only,
};
// Zero or negative numbers are raised to 1, so there is at least one timed run to take a median
// of. A missing --only becomes an empty array, which selects every workload.
root.SetAction(parse => BenchRun.Execute(new BenchSettings(
    Math.Max(1, parse.GetValue(repetitions)),
    Math.Max(1, parse.GetValue(targetMs)),
    parse.GetValue(only) ?? [])));
return TieringRuns.Run(args, a => root.Parse(a).Invoke());
