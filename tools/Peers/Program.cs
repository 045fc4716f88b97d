Console.WriteLine("Peers");
