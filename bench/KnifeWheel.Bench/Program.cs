Console.WriteLine("KnifeWheel benchmarks");
ArtBench.Run();
