using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Engine.Tests.Hosting;

public class JitWarmupTests
{
    [Fact]
    public void WarmsTheNamedAssembliesReachedFromTheRootAndNothingElse()
    {
        var names = JitWarmup.AssembliesFrom(typeof(JitWarmupTests).Assembly, "KnifeWheel", "Aether")
            .Select(a => a.GetName().Name).ToList();
        // the engine is referenced directly, the physics library only through the engine
        Assert.Equal(new[] { "KnifeWheel.Engine.Tests", "KnifeWheel.Engine", "Aether.Physics2D" }, names);

        var log = new Log { WriteToConsole = false };
        JitWarmup.Start(log, JitWarmup.AssembliesFrom(typeof(World).Assembly, "Aether")).Join();
        // generic and abstract methods are passed over, not failed on
        LogEntry done = Assert.Single(log.Entries);
        Assert.Matches(@"^compiled \d{4,} methods ahead of use in \d+ ms$", done.Message);
    }
}
