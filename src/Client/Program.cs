Console.WriteLine("GameClient");
