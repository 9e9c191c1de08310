Console.WriteLine("CrispyLink");
