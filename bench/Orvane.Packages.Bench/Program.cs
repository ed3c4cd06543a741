// Workloads for Orvane.Packages.Bench are added beside the features they measure.
Console.WriteLine("Orvane.Packages.Bench: no workloads yet");
