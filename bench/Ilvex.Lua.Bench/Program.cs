/*
 * Defines the command line and passes its values to LuaBenchRun.Execute, whose return value
 * becomes the command's exit code.
 */
using System.CommandLine;
using Ilvex.Lua.Bench;
using Orvane.BenchSupport;

var repetitions = new Option<int>("--repetitions")
{
    Description = "Timed runs per workload and side, alternating the sides; the median is reported",
    DefaultValueFactory = _ => 7,
};
var scale = new Option<double>("--scale")
{
    Description = "Multiplies every workload's size (for a quick look, e.g. 0.1)",
    DefaultValueFactory = _ => 1,
};
var only = new Option<string[]>("--only")
{
    Description = "Run only the named workloads (for example --only QuickSort HostCalls)",
    AllowMultipleArgumentsPerToken = true,
};

var root = new RootCommand("Ilvex beside the Lua 5.4 interpreter: the same workloads natively, in Ilvex (interpreted and compiled) and in Lua, in one run")
{
    repetitions, scale, only,
};
// Out-of-range values are raised to the least usable ones: at least one timed round, so that a
// median exists, and a scale of at least 0.001.
root.SetAction(parse => LuaBenchRun.Execute(
    Math.Max(1, parse.GetValue(repetitions)),
    Math.Max(1e-3, parse.GetValue(scale)),
    parse.GetValue(only) ?? []));
// The lambda parses the arguments TieringRuns hands it, not the outer args.
return TieringRuns.Run(args, a => root.Parse(a).Invoke());
