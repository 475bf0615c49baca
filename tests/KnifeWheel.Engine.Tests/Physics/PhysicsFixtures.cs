/*
 * Builds scenes for the physics tests and works out reference answers for an upward square cast.
 * Scene's builders place an object and give it an optional body and a collider; a Mover then
 * carries such an object along a line while a TriggerProbe notes what it touches. The reference
 * cast needs no World: it slides a square upward over plain vectors, FirstContact searches for the
 * travel at which an overlap test first succeeds, and the contact point is taken from the geometry
 * at that travel. Box corners must run counter-clockwise, the order BoxCorners gives, because
 * clipping depends on it.
 */
using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

/// <summary>Records trigger entries; an optional reaction runs inside the callback.</summary>
internal sealed class TriggerProbe : Component
{
    public List<(int Step, Collider2D Other)> Entered = new();
    public Action<TriggerProbe, Collider2D>? React;

    /// <summary>
    /// A clone gets an empty list of its own, so its contacts are not mixed with those recorded on
    /// the object it was cloned from.
    /// </summary>
    protected internal override void OnCloned(CloneMap map) => Entered = new();

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        // Recorded before React runs, so the entry stands whatever the reaction changes. The step
        // count is the one seen inside the callback, where the step under way is not yet counted.
        Entered.Add((World.PhysicsStepCount, other));
        React?.Invoke(this, other);
    }
}

/// <summary>Moves its object in a routine, the way a thrown knife flies: linear, a step per frame.</summary>
internal sealed class Mover : Component
{
    /// <summary>
    /// Gathers the positions of successive flights, as Fly does not clear it.
    /// </summary>
    public readonly List<Vector2> Path = new();

    public Routine Fly(Vector2 end, float speed) => StartRoutine(Flying(end, speed));

    private IEnumerator Flying(Vector2 end, float speed)
    {
        Vector3 p = Transform.Position;
        var start = new Vector2(p.X, p.Y);
        // Ten units at speed 200 take 0.05 s, about three frames at 60 a second. An object already
        // at its end has duration 0, skips the loop and adds nothing to Path.
        float duration = Vector2.Distance(start, end) / speed;
        float t = 0f;
        while (t < duration)
        {
            // Time advances before the move, so the first frame already travels. The last frame
            // usually overshoots the duration, and the clamp below then lands the object exactly
            // on its end.
            t += World.Clock.DeltaTime;
            Vector2 at = Vector2.Lerp(start, end, Math.Clamp(t / duration, 0f, 1f));
            Transform.Position = new Vector3(at, 0f);
            Path.Add(at);
            yield return null;
        }
    }
}

/// <summary>Scene building shortcuts for the physics tests.</summary>
internal static class Scene
{
    public static BoxCollider2D Box(World world, string name, Vector2 position, Vector2 size, float angle = 0f, string tag = "Untagged",
        RigidbodyType2D? body = null, bool trigger = false)
    {
        GameObject go = world.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(position, 0f);
        go.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        // Without a body the object has only its collider, which is how the tests make static
        // pieces.
        if (body != null) go.AddComponent<Rigidbody2D>(b => b.BodyType = body.Value);
        return go.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
    }

    public static CircleCollider2D Circle(World world, string name, Vector2 position, float radius, string tag = "Untagged",
        RigidbodyType2D? body = null, bool trigger = false)
    {
        GameObject go = world.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(position, 0f);
        if (body != null) go.AddComponent<Rigidbody2D>(b => b.BodyType = body.Value);
        return go.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
    }
}

/// <summary>
/// A slow, independent reference for the upward square cast: overlap by brute force (separating axes over
/// corner lists, or point-to-square distance for circles), first contact by scanning then bisecting, and the
/// contact point as the centre of the sliver the two shapes share just after first contact.
/// </summary>
internal static class ReferenceCast
{
    /// <summary>
    /// u and v are the half-width and half-height vectors after turning. With size (2, 1) and angle
    /// 0 they are (1, 0) and (0, 0.5), giving (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5):
    /// counter-clockwise, as Clip needs.
    /// </summary>
    public static Vector2[] BoxCorners(Vector2 center, Vector2 size, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var u = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size.X * 0.5f;
        var v = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * size.Y * 0.5f;
        return new[] { center - u - v, center + u - v, center + u + v, center - u + v };
    }

    private static Vector2[] Square(Vector2 center, float side) => BoxCorners(center, new Vector2(side, side), 0f);

    /// <summary>
    /// Holds for convex polygons only: they are apart exactly when the normal of some edge
    /// separates their projections, so the edges of both must be tried.
    /// </summary>
    public static bool PolygonsOverlap(Vector2[] a, Vector2[] b)
    {
        foreach (Vector2[] poly in new[] { a, b })
        {
            for (int i = 0; i < poly.Length; i++)
            {
                Vector2 edge = poly[(i + 1) % poly.Length] - poly[i];
                // Left unnormalised, since both shapes are measured along the same n and only the
                // order of the results matters.
                var n = new Vector2(-edge.Y, edge.X);
                (float minA, float maxA) = Project(a, n);
                (float minB, float maxB) = Project(b, n);
                // The strict comparison makes shapes that just touch count as overlapping.
                if (maxA < minB || maxB < minA) return false;
            }
        }
        return true;
    }

    private static (float, float) Project(Vector2[] poly, Vector2 n)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (Vector2 p in poly)
        {
            float d = Vector2.Dot(p, n);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        return (min, max);
    }

    /// <summary>
    /// Returns the smallest travel found to overlap, or NaN when there is none. A contact shorter
    /// than one scan step can fall between two samples. The scan runs one step past maxDistance to
    /// catch a contact after the last sample in range, so callers must reject results beyond it.
    /// </summary>
    private static float FirstContact(Func<float, bool> overlapsAt, float maxDistance)
    {
        const float scan = 0.002f;
        float previous = 0f;
        for (float t = 0f; t <= maxDistance + scan; t += scan)
        {
            if (overlapsAt(t))
            {
                // The shapes are apart at lo and overlap at hi, and each halving keeps it so. If
                // they overlap at the start, both are 0 and the result is 0.
                float lo = previous, hi = t;
                for (int i = 0; i < 40; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (overlapsAt(mid)) hi = mid;
                    else lo = mid;
                }
                return hi;
            }
            previous = t;
        }
        return float.NaN;
    }

    public static (float Distance, Vector2 Point)? AgainstBox(Vector2 center, float side, float maxDistance, Vector2[] box)
    {
        float t = FirstContact(d => PolygonsOverlap(Square(center + new Vector2(0, d), side), box), maxDistance);
        if (float.IsNaN(t) || t > maxDistance) return null;
        // At first contact the shared region may have no area, so the square is pushed 0.0002
        // further to give Clip a thin polygon. For a flat contact the mean of its corners lies at
        // the middle of the shared edge.
        Vector2[] sliver = Clip(Square(center + new Vector2(0, t + 2e-4f), side), box);
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in sliver) sum += p;
        return (t, sum / sliver.Length);
    }

    public static (float Distance, Vector2 Point)? AgainstCircle(Vector2 center, float side, float maxDistance, Vector2 circle, float radius)
    {
        float h = side / 2f;
        // Clamping the circle's centre to the square gives the square's nearest point, or the
        // centre itself once inside. For a unit square at the origin and a circle of radius 0.5 at
        // (0, 3), contact comes at travel 2, at point (0, 2.5).
        Vector2 Closest(float d) => Vector2.Clamp(circle, center + new Vector2(-h, d - h), center + new Vector2(h, d + h));
        float t = FirstContact(d => Vector2.Distance(Closest(d), circle) <= radius, maxDistance);
        if (float.IsNaN(t) || t > maxDistance) return null;
        return (t, Closest(t));
    }

    // Sutherland-Hodgman: the part of the subject inside the convex, counter-clockwise clip polygon.
    private static Vector2[] Clip(Vector2[] subject, Vector2[] clip)
    {
        var output = new List<Vector2>(subject);
        for (int i = 0; i < clip.Length && output.Count > 0; i++)
        {
            Vector2 a = clip[i], b = clip[(i + 1) % clip.Length];
            // Positive to the left of the edge from a to b, which is the inside of a
            // counter-clockwise polygon.
            float Side(Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var input = output;
            output = new List<Vector2>();
            for (int k = 0; k < input.Count; k++)
            {
                Vector2 p = input[k], q = input[(k + 1) % input.Count];
                float sp = Side(p), sq = Side(q);
                if (sp >= 0) output.Add(p);
                // The edge from p to q crosses the clip line. With sp = 3 and sq = -1 the crossing
                // lies 3 / 4 of the way along. One side is negative and the other is not, so the
                // divisor cannot be zero.
                if ((sp >= 0) != (sq >= 0)) output.Add(p + (q - p) * (sp / (sp - sq)));
            }
        }
        return output.ToArray();
    }
}
