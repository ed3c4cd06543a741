// Workloads for Orvane.Bench are added beside the features they measure.
Console.WriteLine("Orvane.Bench: no workloads yet");
