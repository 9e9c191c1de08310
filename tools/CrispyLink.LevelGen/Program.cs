Console.WriteLine("level generator");
