using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Platform;

/// <summary>
/// The outside services a world runs with. The host registers the real ones before the first scene
/// (<see cref="World.SetService{T}"/>); whatever it leaves out gets the stand-in of a build without it.
/// </summary>
public static class PlatformServices
{
    public static IWallClock WallClock(World world) => Get<IWallClock>(world, _ => new SystemWallClock());

    public static IBrowser Browser(World world) => Get<IBrowser>(world, w => new LoggingBrowser(w.Log));

    public static IClipboard Clipboard(World world) => Get<IClipboard>(world, _ => new NoClipboard());

    public static IGameServices GameServices(World world) => Get<IGameServices>(world, w => new SignedOutGameServices(w.Post));

    public static IAdvertising Advertising(World world) => Get<IAdvertising>(world, w => new NoAdvertising(w.Post));

    public static IConsent Consent(World world) => Get<IConsent>(world, w => new NoConsentRequired(w.Post));

    public static IReview Review(World world) => Get<IReview>(world, _ => new NoReview());

    private static T Get<T>(World world, Func<World, T> standIn) where T : class
    {
        T? service = world.GetService<T>();
        if (service != null) return service;
        service = standIn(world);
        world.SetService(service);
        return service;
    }
}
