/*
 * Checks how PoolManager and EffectManager hand out and reuse objects in a test world that is
 * stepped frame by frame. A pool returns its earliest created inactive instance and clones its
 * template only when none is free, so a caller claims an instance by activating it and gives it
 * back by deactivating it. PoolTests checks this rule, the dressing of knife templates in the
 * selected character and the replacement of older managers. HitEffectTests fires ten overlapping
 * hits and uses ParticleWatch to see that no effect is switched off while its particles are alive.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;
using KnifeWheel.Game.Services;
using KnifeWheel.Game.Tests.Economy;

namespace KnifeWheel.Game.Tests.Target;

public class PoolTests
{
    public static TheoryData<string> PoolKinds => new() { "knife", "static knife", "coin", "obstacle", "knife icon" };

    /// <summary>
    /// The last arm catches every other name, so a new entry in PoolKinds needs its own arm here
    /// and in List, or it would quietly test the knife icons again.
    /// </summary>
    private static Component Take(PoolManager pools, string kind) => kind switch
    {
        "knife" => pools.GetDynamicKnifeController(),
        "static knife" => pools.GetStaticKnifeController(),
        "coin" => pools.GetCoinController(),
        "obstacle" => pools.GetObstacleController(),
        _ => pools.GetKnifeIcon(),
    };

    private static IReadOnlyList<Component> List(PoolManager pools, string kind) => kind switch
    {
        "knife" => pools.listDynamicKnifeController,
        "static knife" => pools.listStaticKnifeController,
        "coin" => pools.listCoinController,
        "obstacle" => pools.listObstacleController,
        _ => pools.listKnifeIcon,
    };

    /// <summary>
    /// Runs one frame after building, so that the pools' first-frame work on the templates is done
    /// before a test takes its first clone.
    /// </summary>
    private static PoolManager Pools(GameTestHost host)
    {
        PoolManager pools = null!;
        host.World.Build(() => pools = IngameScene.BuildPools(host.World, GameArt.Shared));
        host.Step();
        return pools;
    }

    [Theory]
    [MemberData(nameof(PoolKinds))]
    public void APoolGrowsByOneCloneWhenNothingIsFreeAndHandsBackTheEarliestFreeFirst(string kind)
    {
        using var host = new GameTestHost();
        PoolManager pools = Pools(host);

        Component a = Take(pools, kind);
        Assert.False(a.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Same(a, Take(pools, kind)); // not activated, so still free
        a.GameObject.SetActive(true);
        a.Transform.Position = new Vector3(1, 2, 0);
        Component b = Take(pools, kind);
        b.GameObject.SetActive(true);
        Component c = Take(pools, kind);
        c.GameObject.SetActive(true);
        Assert.Equal(3, List(pools, kind).Count);
        Assert.Equal(3, new HashSet<Component> { a, b, c }.Count);

        // Freed in the order b, a, yet a comes back first: the order follows creation, not
        // release.
        b.GameObject.SetActive(false);
        a.GameObject.SetActive(false);
        Component first = Take(pools, kind);
        Assert.Same(a, first);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position); // handed back as it was left
        first.GameObject.SetActive(true);
        Assert.Same(b, Take(pools, kind));
        b.GameObject.SetActive(true);
        // All three are active again, so this call has to clone a fourth.
        Component d = Take(pools, kind);
        Assert.DoesNotContain(d, new[] { a, b, c });
        Assert.Equal(4, List(pools, kind).Count);
    }

    [Fact]
    public void AnInstanceUnderAnInactiveParentIsFreeAndADestroyedOneIsNeverHandedOut()
    {
        using var host = new GameTestHost();
        PoolManager pools = Pools(host);
        GameObject holder = host.World.CreateObject("Holder");

        CoinController coin = pools.GetCoinController();
        coin.Transform.SetParent(holder.Transform);
        coin.GameObject.SetActive(true);
        holder.SetActive(false);
        // The coin's own switch is still on; it counts as free because its parent makes it
        // inactive in the hierarchy.
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Same(coin, pools.GetCoinController());

        // The coin is made free by its own switch this time, so that only its destruction can keep
        // the pool from handing it out.
        holder.SetActive(true);
        coin.GameObject.SetActive(false);
        host.World.Destroy(coin.GameObject);
        host.Step();
        CoinController fresh = pools.GetCoinController();
        Assert.NotSame(coin, fresh);
        Assert.False(fresh.GameObject.IsDestroyed);
    }

    [Fact]
    public void MadeRoomIsCountedInFreeInstancesAndTakenInCreationOrder()
    {
        using var host = new GameTestHost();
        PoolManager pools = Pools(host);
        Image shown = pools.GetKnifeIcon();
        shown.GameObject.SetActive(true);
        // The first icon is in use, so this makes a second one; left inactive, it is the one free
        // icon that MakeKnifeIcons counts below.
        Image spare = pools.GetKnifeIcon();

        pools.MakeKnifeIcons(3); // one free already: two more
        Assert.Equal(4, pools.listKnifeIcon.Count);
        Assert.All(pools.listKnifeIcon.Skip(1), icon => Assert.False(icon.GameObject.ActiveInHierarchy));
        pools.MakeKnifeIcons(2); // enough free: nothing made
        Assert.Equal(4, pools.listKnifeIcon.Count);

        var taken = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            Image icon = pools.GetKnifeIcon();
            icon.GameObject.SetActive(true);
            taken.Add(icon);
        }
        // Skipping the icon in use leaves the three free ones, and comparing the sequences checks
        // their order as well as their identity.
        Assert.Equal(pools.listKnifeIcon.Skip(1), taken);
        Assert.Same(spare, taken[0]);
        Assert.Equal(4, pools.listKnifeIcon.Count);
    }

    [Fact]
    public void WithoutATemplateNothingIsClonedButAFreeInstanceIsStillHandedOut()
    {
        using var host = new GameTestHost();
        PoolManager pools = Pools(host);
        ObstacleController obstacle = pools.GetObstacleController();
        pools.obstacleControllerTemplate = null;
        Assert.Same(obstacle, pools.GetObstacleController());
        obstacle.GameObject.SetActive(true);
        // The only obstacle is now active, so the pool must clone and finds no template.
        var e = Assert.Throws<InvalidOperationException>(() => pools.GetObstacleController());
        Assert.Equal("the pool has no obstacle template", e.Message);
        // The failed call must not leave an entry behind in the list.
        Assert.Single(pools.listObstacleController);

        // This manager has no templates either, but a missing effect only logs a warning, so a hit
        // goes on without particles instead of throwing.
        EffectManager effects = host.World.CreateObject("Effects").AddComponent<EffectManager>();
        effects.CreateHitCoinEffect(Vector2.One);
        Assert.Empty(effects.listHitCoinEffect);
        Assert.Contains(host.World.Log.Entries, l => l.Level == LogLevel.Warning && l.Message == "no hit effect template; the hit shows no particles");
    }

    [Fact]
    public void TheFirstFrameDressesBothKnifeTemplatesInTheSelectedCharacterOnlyForLaterClones()
    {
        using var host = new GameTestHost();
        World world = host.World;
        Sprite old = GameArt.Shared.Knife(0), chosen = GameArt.Shared.Knife(7);
        PoolManager pools = null!;
        world.Build(() =>
        {
            GameObject services = world.CreateObject("Services");
            services.AddComponent<ServicesManager>(s => s.characterContainer = services.AddComponent<CharacterContainer>(c =>
            {
                // Eight characters give the indices 0 to 7, so the index 7 selected below is the
                // last valid one.
                c.characterInforControllers = CharacterTemplates.Knives(world, 8);
            }));
            DynamicKnifeController knife = KnifeTemplate<DynamicKnifeController>(world, old, new Vector2(0.3f, 1.4f));
            StaticKnifeController staticKnife = KnifeTemplate<StaticKnifeController>(world, old, new Vector2(0.3f, 1.4f));
            pools = world.CreateObject("Pools").AddComponent<PoolManager>(p =>
            {
                p.dynamicKnifeControllerTemplate = knife;
                p.staticKnifeControllerTemplate = staticKnife;
            });
        });
        // Must be set before host.Step(), since the first frame reads the selection when it
        // dresses the templates.
        ServicesManager.Instance!.characterContainer!.SelectedCharacterIndex = 7;
        DynamicKnifeController before = pools.GetDynamicKnifeController();
        // Activated so that the pool cannot hand this early clone out again, and the knife taken
        // after the step is a new one.
        before.GameObject.SetActive(true);

        host.Step();

        Assert.Same(old, before.GetComponent<SpriteRenderer>()!.Sprite); // already cloned: keeps its picture
        Assert.Same(chosen, pools.GetDynamicKnifeController().GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(chosen, pools.GetStaticKnifeController().GetComponent<SpriteRenderer>()!.Sprite);
        // Changing the picture leaves the knife size as it was given to the template's collider.
        Assert.Equal(new Vector2(0.3f, 1.4f), pools.GetDynamicKnifeSize());
    }

    /// <summary>
    /// The renderer and the collider are added first, so they are already on the object when the
    /// knife component joins it.
    /// </summary>
    private static T KnifeTemplate<T>(World world, Sprite sprite, Vector2 size) where T : Component, new()
    {
        GameObject template = world.CreateTemplate(typeof(T).Name);
        template.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        template.AddComponent<BoxCollider2D>(b => b.Size = size);
        return template.AddComponent<T>();
    }

    /// <summary>
    /// The queue is filled in the same first frame in which the templates are dressed. If it were
    /// filled first, its knives would be cloned with the template's old picture.
    /// </summary>
    [Fact]
    public void KnivesQueuedOnTheInGameControllersFirstFrameAlreadyShowTheSelectedCharacter()
    {
        using var f = new IngameFixture { RealKnife = true };
        f.NormalTable = new() { WheelLevels.Level() };
        CharacterContainer characters = ServicesManager.Instance!.characterContainer!;
        characters.characterInforControllers = CharacterTemplates.Knives(f.World, 5);
        characters.SelectedCharacterIndex = 4;
        f.Start();
        Assert.Equal(3, f.Manager.KnifeQueue.Count);
        Assert.All(f.Manager.KnifeQueue, k => Assert.Same(GameArt.Shared.Knife(4), k.GetComponent<SpriteRenderer>()!.Sprite));
    }

    /// <summary>
    /// No frame is stepped here: adding the newer manager must itself take over Instance and
    /// destroy the older object.
    /// </summary>
    [Fact]
    public void ANewPoolOrEffectManagerReplacesTheOlderOneAndDestroysItsObject()
    {
        using var host = new GameTestHost();
        World world = host.World;
        PoolManager oldPools = world.CreateObject("Pools").AddComponent<PoolManager>();
        EffectManager oldEffects = world.CreateObject("Effects").AddComponent<EffectManager>();
        PoolManager newPools = world.CreateObject("Pools").AddComponent<PoolManager>();
        EffectManager newEffects = world.CreateObject("Effects").AddComponent<EffectManager>();
        Assert.True(oldPools.GameObject.IsDestroyed);
        Assert.True(oldEffects.GameObject.IsDestroyed);
        Assert.Same(newPools, PoolManager.Instance);
        Assert.Same(newEffects, EffectManager.Instance);
        // Destroying the current manager must clear Instance, so that nothing goes on using a
        // destroyed pool.
        world.DestroyImmediate(newPools.GameObject);
        Assert.Null(PoolManager.Instance);
    }
}

public class HitEffectTests
{
    /// <summary>
    /// True stands for the coin sparkle, false for the chips of a target hit.
    /// </summary>
    public static TheoryData<bool> Kinds => new() { true, false };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TenQuickHitsMakeTenEffectsThatSwitchOffAfterTheirLastParticleAndAreThenReused(bool coin)
    {
        using var host = new GameTestHost();
        EffectManager effects = null!;
        host.World.Build(() => effects = IngameScene.BuildEffects(host.World, GameArt.Shared));
        host.Step();
        ComponentPool<ParticleEffect> list = coin ? effects.listHitCoinEffect : effects.listHitTargetEffect;
        Assert.Empty(list);
        // The first hits of a level take effects made with it, switched off until then; sparkles only for its coins.
        effects.MakeRoom(coins: 1);
        int ready = list.Count;
        // At least one effect must be waiting, but fewer than ten, so that the ten hits below use
        // up the prepared ones and also make the pool grow.
        Assert.InRange(ready, 1, 9);
        if (coin) Assert.Equal(1, ready);
        Assert.All(list, e => Assert.False(e.GameObject.ActiveInHierarchy));
        // Started before the first hit so that no switch-off is missed. The list is read again
        // each frame, so effects cloned later are watched too.
        ParticleWatch watch = ParticleWatch.Start(host.World, () => list);
        void Hit(Vector2 at)
        {
            if (coin) effects.CreateHitCoinEffect(at);
            else effects.CreateHitTargetEffect(at);
        }

        for (int i = 0; i < 10; i++)
        {
            Hit(new Vector2(i * 0.1f, 1f));
            // Earlier hits are still running, so nothing is reused: the list keeps its prepared
            // size until that is used up, then grows by one a hit. With 4 prepared it reads 4, 4,
            // 4, 4, 5 and so on up to 10.
            Assert.Equal(Math.Max(ready, i + 1), list.Count);
            ParticleEffect made = list[i];
            Assert.True(made.GameObject.ActiveInHierarchy);
            Assert.True(made.IsPlaying);
            Assert.Equal(new Vector3(i * 0.1f, 1f, 0f), made.Transform.Position);
            host.Step();
        }

        float lifetime = list[0].StartLifetime;
        // The world runs 60 frames a second, so a lifetime of 0.5 s would be 30 frames.
        int lifetimeFrames = (int)MathF.Round(lifetime * 60f);
        Assert.True(lifetimeFrames > 10, "each hit must still be running when the next comes");
        // The loop has already aged the first hit by 10 frames. With a lifetime of 30 frames this
        // steps 19 more, to 29, and the single step after the check reaches 30.
        host.Step(lifetimeFrames - 11); // the first hit is lifetimeFrames - 1 frames old
        Assert.True(list[0].GameObject.ActiveInHierarchy);
        host.Step();
        // Chips come in one burst and are gone with the lifetime; the sparkle's later burst keeps it on a little longer.
        Assert.Equal(coin, list[0].GameObject.ActiveInHierarchy);
        // Each goes off once its last particle has died.
        host.Step(60);
        Assert.All(list, e => Assert.False(e.GameObject.ActiveInHierarchy));
        // One switch-off for each hit: an effect going off early and being reused, or one staying
        // on, would break the count.
        Assert.Equal(10, watch.SwitchedOff);
        Assert.Empty(watch.CutShort);

        Hit(new Vector2(-1f, -2f));
        Assert.Equal(10, list.Count);
        Assert.True(list[0].GameObject.ActiveInHierarchy); // the earliest made is reused first
        Assert.Equal(new Vector3(-1f, -2f, 0f), list[0].Transform.Position);
        // No frame has run since the hit, so a reused effect must restart and emit its first
        // particles within the call itself.
        Assert.True(list[0].ParticleCount > 0);
    }
}
