Console.WriteLine("KnifeWheel benchmarks");
KnifeWheel.Bench.PrefsBench.Run();
KnifeWheel.Bench.SoundBench.Run();
ArtBench.Run();
