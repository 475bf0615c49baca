using KnifeWheel.Bench;

Console.WriteLine("KnifeWheel benchmarks");
if (args.Contains("--window")) return WindowBench.Run();
RenderingBench.Run();
return 0;
