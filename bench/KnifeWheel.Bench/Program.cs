Console.WriteLine("KnifeWheel benchmarks");
KnifeWheel.Bench.PrefsBench.Run();
