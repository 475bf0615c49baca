/*
 * Checks the world-space box of a sprite renderer and the order in which the world's sprite
 * registry lists its renderers. Each test builds objects in the world of its own headless host,
 * and no frame is stepped: boxes and lists must be right as soon as they are read. The box tests
 * use a sprite of 2 x 1 units, so a swap of width and height shows up in the result. The registry
 * tests change order, visibility, activity or lifetime and then read the list again.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Engine.Tests.Rendering;

public class SpriteRendererTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    // 200 x 100 pixels at 100 pixels per unit: 2 x 1 units
    private static Sprite MakeSprite(Vector2 pivot) =>
        new(new Texture("t", 200, 100, new byte[200 * 100 * 4]), new PixelRect(0, 0, 200, 100), pivot, 100f);

    /// <summary>
    /// Turning by angles leaves small float errors, so points match when they are less than 0.0001
    /// apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The parent stands at (3, 1) and the child has no offset, so a centred pivot always gives
    /// that centre. With the pivot at (0, 0) the centre moves by half the size, to (3 + 1, 1 +
    /// 0.5).
    /// </summary>
    public static TheoryData<float, Vector2, float, Vector2, Vector3, Vector3> Cases => new()
    {
        // parent angle, parent scale, child angle, pivot -> expected centre and size
        { 0f, new(1, 1), 0f, new(0.5f, 0.5f), new(3, 1, 0), new(2, 1, 0) },
        { 90f, new(1, 1), 0f, new(0.5f, 0.5f), new(3, 1, 0), new(1, 2, 0) },
        { 0f, new(2, 3), 0f, new(0.5f, 0.5f), new(3, 1, 0), new(4, 3, 0) },
        // parent turned 90 degrees and scaled (2, 3): the child's local x runs along world y, stretched 2
        { 90f, new(2, 3), 0f, new(0.5f, 0.5f), new(3, 1, 0), new(3, 4, 0) },
        // a 45 degree quad of 2 x 1 spans (2 + 1) / sqrt 2 both ways
        { 30f, new(1, 1), 15f, new(0.5f, 0.5f), new(3, 1, 0), new(2.1213203f, 2.1213203f, 0) },
        // pivot at the bottom left: the quad hangs up and right of the position
        { 0f, new(1, 1), 0f, new(0f, 0f), new(4, 1.5f, 0), new(2, 1, 0) },
        // same pivot, parent turned 180: the quad hangs down and left
        { 180f, new(1, 1), 0f, new(0f, 0f), new(2, 0.5f, 0), new(2, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BoundsCoverTheRotatedScaledQuadUnderAParent(float parentAngle, Vector2 parentScale, float childAngle, Vector2 pivot, Vector3 center, Vector3 size)
    {
        GameObject parent = World.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, 1, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, parentAngle);
        parent.Transform.LocalScale = new Vector3(parentScale, 1);
        GameObject child = parent.CreateChild("child");
        child.Transform.LocalEulerAngles = new Vector3(0, 0, childAngle);
        SpriteRenderer r = child.AddComponent<SpriteRenderer>(s => s.Sprite = MakeSprite(pivot));

        Bounds b = r.Bounds;
        Near(center, b.Center);
        Near(size, b.Size);
        // Corners must agree with centre and size: the first case runs from (2, 0.5) to (4, 1.5).
        Near(center - size / 2, b.Min);
        Near(center + size / 2, b.Max);
    }

    [Fact]
    public void FlipMirrorsTheBoxAboutThePivotAndNoSpriteIsAPoint()
    {
        GameObject go = World.CreateObject("a");
        go.Position = new Vector3(1, 1, 0);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // Compared exactly, since without a sprite the box is the object's position with no size
        // and nothing is computed that could round.
        Assert.Equal(new Bounds(new Vector3(1, 1, 0), Vector3.Zero), r.Bounds);

        r.Sprite = MakeSprite(new Vector2(0f, 0f));
        Near(new Vector3(2, 1.5f, 0), r.Bounds.Center);
        // The pivot stays at x = 1 while the quad swings from its right to its left, so the centre
        // goes from 2 to 0 and y is unchanged.
        r.FlipX = true;
        Near(new Vector3(0, 1.5f, 0), r.Bounds.Center);
    }

    [Fact]
    public void RegistryListsActiveRenderersBySortingOrderThenCreation()
    {
        SpriteRenderer Make(string name, int order) =>
            World.CreateObject(name).AddComponent<SpriteRenderer>(s => s.SortingOrder = order);

        // Orders are -5 for d, 0 for b and 1 for both a and c; a comes before c because it was
        // created first.
        SpriteRenderer a = Make("a", 1), b = Make("b", 0), c = Make("c", 1), d = Make("d", -5);
        SpriteRegistry reg = SpriteRegistry.Of(World);
        Assert.Equal(new[] { d, b, a, c }, reg.Items);

        // Three different changes before one read: c moves to the front, while the hidden b and
        // the inactive a drop out.
        c.SortingOrder = -10;
        b.Visible = false;
        a.GameObject.SetActive(false);
        Assert.Equal(new[] { c, d }, reg.Items);

        a.GameObject.SetActive(true);
        b.Visible = true;
        World.DestroyImmediate(d.GameObject);
        Assert.Equal(new[] { c, b, a }, reg.Items);

        // a clone registers as a new, later renderer
        GameObject copy = World.Instantiate(b.GameObject);
        // The copy has b's order of 0 but was created later, so it stands directly after b and
        // still before a, whose order is 1.
        Assert.Equal(new[] { c, b, copy.GetComponent<SpriteRenderer>()!, a }, reg.Items);
    }

    [Fact]
    public void SortingTheRegistryAgainAfterAChangeAllocatesNothing()
    {
        SpriteRenderer[] renderers = new SpriteRenderer[6];
        for (int i = 0; i < renderers.Length; i++)
        {
            // Orders run 0, 1, 2, 0, 1, 2, so the list starts with ties and renderer 0 leads by
            // creation.
            int order = i % 3;
            renderers[i] = World.CreateObject("r" + i).AddComponent<SpriteRenderer>(s => s.SortingOrder = order);
        }
        SpriteRegistry reg = SpriteRegistry.Of(World);
        // This first read also lets the registry allocate what it needs once, before the measuring
        // starts.
        Assert.Equal(renderers[0], reg.Items[0]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Each pass gives one renderer the lowest order so far, so the list has to be sorted
            // again. The last pass sets -99 on renderer 99 % 6 = 3, which must then lead.
            renderers[i % renderers.Length].SortingOrder = -i;
            _ = reg.Items;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(renderers[99 % renderers.Length], reg.Items[0]);
    }
}
