Console.WriteLine("CrispyLink: the screens are being assembled.");
