Console.WriteLine("KnifeWheel benchmarks");
