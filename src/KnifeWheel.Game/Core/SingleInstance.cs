using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Core;

/// <summary>
/// The four ways a class keeps its one registered instance, in a slot of its world's registry. A registered
/// instance whose object has been destroyed counts as absent, so a stale slot never blocks a new one.
/// A component registers in its own world; <see cref="Live{T}"/> reads the world whose frame runs.
/// </summary>
public static class SingleInstance
{
    /// <summary>The instance registered in the current world, or null when it is absent or destroyed.</summary>
    public static T? Live<T>() where T : Component
    {
        T? slot = WorldRegistry.Current.Get<T>();
        return Component.Exists(slot) ? slot : null;
    }

    /// <summary>Persistent, first wins: a later one destroys its own object; the first survives scene changes.</summary>
    public static bool RegisterPersistentFirstWins<T>(T self) where T : Component
    {
        T? slot = self.World.Registry.Get<T>();
        if (Component.Exists(slot) && slot != self)
        {
            self.World.DestroyImmediate(self.GameObject);
            return false;
        }
        self.World.Registry.Set(self);
        self.World.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Per scene, newest wins: an earlier instance's object is destroyed at once.</summary>
    public static void RegisterNewestWins<T>(T self) where T : Component
    {
        T? earlier = self.World.Registry.Get<T>();
        if (Component.Exists(earlier) && earlier != self) self.World.DestroyImmediate(earlier!.GameObject);
        self.World.Registry.Set(self);
    }

    /// <summary>Per scene, first wins: registers only when none is registered.</summary>
    public static void RegisterFirstWins<T>(T self) where T : Component
    {
        if (!Component.Exists(self.World.Registry.Get<T>())) self.World.Registry.Set(self);
    }

    /// <summary>Wheels: a duplicate destroys its own object and leaves no instance registered.</summary>
    public static bool RegisterWheel<T>(T self) where T : Component
    {
        T? slot = self.World.Registry.Get<T>();
        if (Component.Exists(slot) && slot != self)
        {
            self.World.Registry.Set<T>(null);
            self.World.DestroyImmediate(self.GameObject);
            return false;
        }
        self.World.Registry.Set(self);
        return true;
    }

    /// <summary>Clears the slot if it still holds this instance.</summary>
    public static void Clear<T>(T self) where T : Component
    {
        if (self.World.Registry.Get<T>() == self) self.World.Registry.Set<T>(null);
    }
}
