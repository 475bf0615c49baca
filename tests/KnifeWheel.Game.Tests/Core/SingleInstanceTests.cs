using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class SingleInstanceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Registers newest-wins, and notes what the slot held while it was being destroyed.
    private sealed class Newest : Component
    {
        public static Newest? Slot;
        public Newest? SeenWhileDestroyed;
        public bool Destroyed;

        protected override void Awake() => SingleInstance.RegisterNewestWins(ref Slot, this);

        protected override void OnDestroy()
        {
            Destroyed = true;
            SeenWhileDestroyed = SingleInstance.Live(Slot);
            SingleInstance.Clear(ref Slot, this);
        }
    }

    [Fact]
    public void NewestWinsDestroysTheEarlierBeforeRegisteringItself()
    {
        Newest.Slot = null;
        Newest first = host.World.CreateObject("first").AddComponent<Newest>();
        Newest second = host.World.CreateObject("second").AddComponent<Newest>();

        Assert.True(first.Destroyed);
        Assert.NotSame(second, first.SeenWhileDestroyed); // while the earlier goes, the newcomer is not registered yet
        Assert.Same(second, Newest.Slot);
        Assert.False(second.Destroyed);
    }
}
