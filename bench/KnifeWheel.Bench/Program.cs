Console.WriteLine("KnifeWheel benchmarks");
KnifeWheel.Bench.SoundBench.Run();
