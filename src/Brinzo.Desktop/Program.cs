Console.WriteLine("Brinzo");
