Console.WriteLine("Ludo Brinzo");
