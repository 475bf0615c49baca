/*
 * Checks newest-wins registration for a component type that may have only one live instance.
 * Adding the second Newest runs its Awake, whose registration destroys the first; the first's
 * OnDestroy notes what the slot held at that moment, and the test reads the note afterwards.
 */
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
        public Newest? SeenWhileDestroyed;
        public bool Destroyed;

        protected override void Awake() => SingleInstance.RegisterNewestWins(this);

        protected override void OnDestroy()
        {
            Destroyed = true;
            // The lookup has to come before Clear, or the note could show a slot that this same
            // method had just emptied.
            SeenWhileDestroyed = SingleInstance.Live<Newest>();
            SingleInstance.Clear(this);
        }
    }

    [Fact]
    public void NewestWinsDestroysTheEarlierBeforeRegisteringItself()
    {
        Newest first = host.World.CreateObject("first").AddComponent<Newest>();
        Newest second = host.World.CreateObject("second").AddComponent<Newest>();

        Assert.True(first.Destroyed);
        Assert.NotSame(second, first.SeenWhileDestroyed); // while the earlier goes, the newcomer is not registered yet
        Assert.Same(second, SingleInstance.Live<Newest>());
        Assert.False(second.Destroyed);
    }
}
