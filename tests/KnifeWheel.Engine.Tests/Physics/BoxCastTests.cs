using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

public class BoxCastTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;
    private PhysicsWorld2D Physics => PhysicsWorld2D.For(World);

    public void Dispose() => host.Dispose();

    private const float Side = 0.3f;
    private static readonly Vector2 Origin = new(0f, -4f);

    public static TheoryData<float, float, bool> RotatedBoxes()
    {
        // a 1.2 x 0.4 box at (x, 0) turned by the angle; the 0.3 square rises from (0, -4). Offsets aim at the
        // middle, near an edge, at the corner region and beside the box.
        var data = new TheoryData<float, float, bool>();
        foreach (float angle in new[] { 0f, 30f, 45f, 90f })
        {
            foreach (float x in new[] { 0f, 0.3f, 0.55f, 0.7f, -0.62f, 0.9f })
            {
                bool upright = angle == 90f;
                bool hit = x != 0.9f && !(upright && Math.Abs(x) > 0.35f);
                data.Add(angle, x, hit);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RotatedBoxes))]
    public void CastOnRotatedBoxesMatchesAnIndependentSweep(float angle, float x, bool hits)
    {
        var center = new Vector2(x, 0f);
        var size = new Vector2(1.2f, 0.4f);
        BoxCollider2D box = Scene.Box(World, "box", center, size, angle, tag: "Finish");
        host.Step();

        BoxCastHit2D hit = Physics.BoxCastUp(Origin, Side, 10f, null);
        var expected = ReferenceCast.AgainstBox(Origin, Side, 10f, ReferenceCast.BoxCorners(center, size, angle));

        Assert.Equal(hits, expected != null);
        if (!hits)
        {
            Assert.False(hit.HasHit, $"angle {angle}, x {x}: expected a miss, met at {hit.Distance}");
            return;
        }
        Assert.True(hit.HasHit, $"angle {angle}, x {x}: expected a hit at {expected!.Value.Distance}");
        Assert.Same(box, hit.Collider);
        Assert.Equal("Finish", hit.Tag);
        Assert.Equal(expected!.Value.Distance, hit.Distance, 3);
        Assert.True(Vector2.Distance(expected.Value.Point, hit.Point) < 3e-3f,
            $"angle {angle}, x {x}: point {hit.Point}, reference {expected.Value.Point}");
    }

    [Theory]
    [InlineData(0f)] // straight under the centre: the circle's lowest point
    [InlineData(0.12f)] // still within the square's width
    [InlineData(0.5f)] // beside it: the square's upper corner touches the circle's side
    [InlineData(-0.8f)]
    [InlineData(1.2f)] // farther than radius + half side: a miss
    public void CastOnCirclesMatchesAnIndependentSweep(float x)
    {
        var center = new Vector2(x, 1f);
        CircleCollider2D circle = Scene.Circle(World, "wheel", center, 0.9f);
        host.Step();

        BoxCastHit2D hit = Physics.BoxCastUp(Origin, Side, 10f, null);
        var expected = ReferenceCast.AgainstCircle(Origin, Side, 10f, center, 0.9f);

        if (expected == null)
        {
            Assert.False(hit.HasHit);
            Assert.Equal("", hit.Tag);
            return;
        }
        Assert.Same(circle, hit.Collider);
        Assert.Equal(expected.Value.Distance, hit.Distance, 3);
        Assert.True(Vector2.Distance(expected.Value.Point, hit.Point) < 1e-3f, $"point {hit.Point}, reference {expected.Value.Point}");
    }

    [Fact]
    public void CastMeetsTheFirstOfSeveralCollidersInLineAndSkipsTheCaster()
    {
        BoxCollider2D knife = Scene.Box(World, "knife", Origin, new Vector2(0.3f, 1.2f), tag: "Finish", body: RigidbodyType2D.Kinematic);
        Scene.Circle(World, "wheel", new Vector2(0f, 2f), 1.5f);
        BoxCollider2D coin = Scene.Box(World, "coin", new Vector2(0f, 0.4f), new Vector2(0.3f, 0.3f), tag: "Coin", body: RigidbodyType2D.Kinematic, trigger: true);
        BoxCollider2D stuck = Scene.Box(World, "stuck", new Vector2(0.1f, 0f), new Vector2(0.3f, 1.2f), tag: "Finish", body: RigidbodyType2D.Kinematic);
        host.Step();

        // the caster's own collider surrounds the cast's start; ignoring it lets the cast go on
        BoxCastHit2D self = Physics.BoxCastUp(Origin, Side, 10f, null);
        Assert.Same(knife, self.Collider);
        Assert.Equal(0f, self.Distance);

        BoxCastHit2D hit = Physics.BoxCastUp(Origin, Side, 10f, knife);
        Assert.Same(stuck, hit.Collider);
        Assert.Equal("Finish", hit.Tag);
        Assert.Equal(0f - 0.6f - (Origin.Y + 0.15f), hit.Distance, 4);
        Assert.Equal(new Vector2(0.05f, -0.6f), hit.Point); // middle of the overlap of the two facing edges

        // with the stuck knife gone the trigger coin comes next, then the wheel
        stuck.Enabled = false;
        hit = Physics.BoxCastUp(Origin, Side, 10f, knife);
        Assert.Same(coin, hit.Collider);
        Assert.Equal("Coin", hit.Tag);
        coin.GameObject.SetActive(false);
        hit = Physics.BoxCastUp(Origin, Side, 10f, knife);
        Assert.Equal("wheel", hit.Collider!.GameObject.Name);
        Assert.Equal(0.5f - (Origin.Y + 0.15f), hit.Distance, 4);

        // too short to reach anything
        Assert.False(Physics.BoxCastUp(Origin, Side, 3f, knife).HasHit);
    }

    [Fact]
    public void CastFollowsAChildOnATurningScaledParent()
    {
        GameObject wheel = World.CreateObject("wheel");
        wheel.Transform.Position = new Vector3(0f, 2f, 0f);
        wheel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        GameObject piece = wheel.CreateChild("piece");
        piece.Tag = "Finish";
        piece.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f); // 1.5 units above the centre once scaled
        piece.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        BoxCollider2D box = piece.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.2f, 0.4f));
        host.Step();

        // turned half a circle, the piece hangs below the centre, pointing down
        wheel.Transform.EulerAngles = new Vector3(0f, 0f, 180f);
        BoxCastHit2D hit = Physics.BoxCastUp(Origin, Side, 10f, null);
        Assert.Same(box, hit.Collider);
        // centre at y = 0.5; the scaled box is 0.8 tall, so its lowest edge is at 0.1
        Assert.Equal(0.1f - (Origin.Y + 0.15f), hit.Distance, 3);
        Assert.Equal(0f, hit.Point.X, 3);
        Assert.Equal(0.1f, hit.Point.Y, 3);
    }
}
