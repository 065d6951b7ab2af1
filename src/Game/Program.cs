Console.WriteLine("Pairlink");
