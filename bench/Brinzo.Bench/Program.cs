Console.WriteLine("usage: Brinzo.Bench <frame|rules|backend|relay>");
