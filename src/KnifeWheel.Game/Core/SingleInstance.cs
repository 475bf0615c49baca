using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Core;

/// <summary>
/// The four ways a class keeps its one registered instance. A registered instance whose object has
/// been destroyed counts as absent, so a stale slot left by an earlier scene never blocks a new one.
/// </summary>
public static class SingleInstance
{
    /// <summary>The registered instance, or null when it is absent or destroyed.</summary>
    public static T? Live<T>(T? slot) where T : Component => Component.Exists(slot) ? slot : null;

    /// <summary>Persistent, first wins: a later one destroys its own object; the first survives scene changes.</summary>
    public static bool RegisterPersistentFirstWins<T>(ref T? slot, T self) where T : Component
    {
        if (Component.Exists(slot) && slot != self)
        {
            self.World.DestroyImmediate(self.GameObject);
            return false;
        }
        slot = self;
        self.World.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Per scene, newest wins: an earlier instance's object is destroyed at once.</summary>
    public static void RegisterNewestWins<T>(ref T? slot, T self) where T : Component
    {
        T? earlier = slot;
        if (Component.Exists(earlier) && earlier != self) self.World.DestroyImmediate(earlier!.GameObject);
        slot = self;
    }

    /// <summary>Per scene, first wins: registers only when none is registered.</summary>
    public static void RegisterFirstWins<T>(ref T? slot, T self) where T : Component
    {
        if (!Component.Exists(slot)) slot = self;
    }

    /// <summary>Wheels: a duplicate destroys its own object and leaves no instance registered.</summary>
    public static bool RegisterWheel<T>(ref T? slot, T self) where T : Component
    {
        if (Component.Exists(slot) && slot != self)
        {
            slot = null;
            self.World.DestroyImmediate(self.GameObject);
            return false;
        }
        slot = self;
        return true;
    }

    /// <summary>Clears the slot if it still holds this instance.</summary>
    public static void Clear<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
