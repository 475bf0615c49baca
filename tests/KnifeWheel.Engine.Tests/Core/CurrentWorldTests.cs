using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

/// <summary>
/// The current world flows with the test: what a test class's constructor made is what its test reads,
/// while other tests run side by side with their own worlds.
/// </summary>
public class CurrentWorldTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Note
    {
        public int Value;
    }

    [Fact]
    public void TheTestSeesTheWorldItsConstructorMade()
    {
        Assert.Same(host.World, World.Current);
        Assert.Same(host.World.Registry, WorldRegistry.Current);
    }

    [Fact]
    public async Task TheWorldStaysCurrentAcrossAwaitsAndFlowsIntoTasks()
    {
        WorldRegistry.Current.GetOrAdd<Note>().Value = 7;
        await Task.Yield();
        Assert.Same(host.World, World.Current);
        int seen = await Task.Run(() => WorldRegistry.Current.GetOrAdd<Note>().Value);
        Assert.Equal(7, seen);
    }

    [Fact]
    public async Task AWorldMadeInATaskIsCurrentThereOnly()
    {
        World made = await Task.Run(() =>
        {
            var w = new World();
            Assert.Same(w, World.Current);
            return w;
        });
        Assert.NotSame(made, World.Current);
        Assert.Same(host.World, World.Current);
    }

    [Fact]
    public void SteppingOrStartingAHostMakesItsWorldCurrent()
    {
        using var other = new HeadlessHost();
        Assert.Same(other.World, World.Current);
        host.Step();
        Assert.Same(host.World, World.Current);
        other.Start();
        Assert.Same(other.World, World.Current);

        // Disposing a host runs its destroy steps in its own world and leaves the running one current.
        host.Step();
        other.Dispose();
        Assert.Same(host.World, World.Current);
    }

    [Fact]
    public async Task WithoutAWorldTheRegistryCannotBeReached()
    {
        Task<string> elsewhere;
        // A task that does not inherit this flow starts with no current world.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = Task.Run(() => Assert.Throws<InvalidOperationException>(() => WorldRegistry.Current).Message);
        }
        Assert.Contains("no world is current", await elsewhere);
    }

    [Fact]
    public void EachTypeHasOneSlotPerWorld()
    {
        WorldRegistry registry = host.World.Registry;
        Assert.Null(registry.Get<Note>());
        Note first = registry.GetOrAdd<Note>();
        Assert.Same(first, registry.GetOrAdd<Note>());
        Assert.Null(new World().Registry.Get<Note>());
        registry.Set<Note>(null);
        Assert.Null(registry.Get<Note>());
    }
}
