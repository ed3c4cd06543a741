// The client executable. Replaced by the headless sample and then the windowed game.
Console.WriteLine("Orvane shell");
