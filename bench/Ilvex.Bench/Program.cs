// Workloads for Ilvex.Bench are added beside the features they measure.
Console.WriteLine("Ilvex.Bench: no workloads yet");
