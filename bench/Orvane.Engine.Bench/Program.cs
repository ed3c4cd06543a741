// Workloads for Orvane.Engine.Bench are added beside the features they measure.
Console.WriteLine("Orvane.Engine.Bench: no workloads yet");
