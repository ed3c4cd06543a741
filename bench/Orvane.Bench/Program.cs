using Orvane.Bench;

// Orvane framework benchmarks; every figure is a ratio measured side by side in this run.
var (largeDll, _) = ScriptAssemblyGenerator.Generate(classCount: 200, methodsPerClass: 20);
OrvStreamBench.Run(largeDll, "generated script assembly");
