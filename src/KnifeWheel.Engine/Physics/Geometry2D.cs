using System.Numerics;

namespace KnifeWheel.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Circle,
}

/// <summary>A collider's shape placed in the world at one moment.</summary>
internal struct ShapePose
{
    public ShapeKind Kind;
    public Vector2 Center;
    public float Angle; // radians, counter-clockwise
    public Vector2 Half; // box half extents in world units
    public float Radius; // circle radius; for a box the radius of its bounding circle
    public Vector2 Min;
    public Vector2 Max;

    public void UpdateBounds()
    {
        Vector2 r;
        if (Kind == ShapeKind.Circle)
        {
            r = new Vector2(Radius, Radius);
        }
        else
        {
            float c = MathF.Abs(MathF.Cos(Angle)), s = MathF.Abs(MathF.Sin(Angle));
            r = new Vector2(Half.X * c + Half.Y * s, Half.X * s + Half.Y * c);
            Radius = Half.Length();
        }
        Min = Center - r;
        Max = Center + r;
    }
}

/// <summary>Closed-form shape tests that Aether does not offer: the upward square cast and swept overlaps.</summary>
internal static class Geometry2D
{
    // Shapes that exactly touch count as touching; this absorbs float noise at the boundary.
    private const float Touch = 1e-5f;

    // Rotation during one step is split so that no point of a pair drifts more than this from a straight path.
    private const float SweepTolerance = 0.01f;
    private const int MaxSweepSlices = 24;

    // ------------------------------------------------------------------ square cast straight up

    /// <summary>
    /// Sweeps an axis-aligned square (centre c, half side h) up by at most maxDistance. A shape that already
    /// overlaps the square at the start is met at distance 0, with the contact point at the square's centre.
    /// </summary>
    public static bool CastSquareUp(in ShapePose shape, Vector2 c, float h, float maxDistance, out float distance, out Vector2 point)
    {
        distance = 0f;
        point = default;
        float enter, exit;
        Vector2 contact;
        if (shape.Kind == ShapeKind.Circle)
        {
            if (!CircleEntry(shape, c, h, out enter, out exit, out contact)) return false;
        }
        else if (!BoxEntry(shape, c, h, out enter, out exit, out contact))
        {
            return false;
        }
        if (enter > exit || exit < 0f || enter > maxDistance) return false;
        if (enter <= 0f)
        {
            point = c;
            return true;
        }
        distance = enter;
        point = contact;
        return true;
    }

    private static bool CircleEntry(in ShapePose circle, Vector2 c, float h, out float enter, out float exit, out Vector2 contact)
    {
        float r = circle.Radius;
        float dx = circle.Center.X - c.X;
        float adx = MathF.Abs(dx);
        enter = exit = 0f;
        contact = default;
        if (adx > h + r) return false;
        float q; // half chord of the circle at the x where the square's top edge first meets it
        float x;
        if (adx <= h)
        {
            q = r;
            x = circle.Center.X;
        }
        else
        {
            float k = adx - h;
            q = MathF.Sqrt(MathF.Max(0f, r * r - k * k));
            x = c.X + MathF.Sign(dx) * h;
        }
        enter = circle.Center.Y - q - (c.Y + h);
        exit = circle.Center.Y + q - (c.Y - h);
        contact = new Vector2(x, circle.Center.Y - q);
        return true;
    }

    private enum Axis { None, Y, U, V }

    private static bool BoxEntry(in ShapePose box, Vector2 c, float h, out float enter, out float exit, out Vector2 contact)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        contact = default;
        float cos = MathF.Cos(box.Angle), sin = MathF.Sin(box.Angle);
        var u = new Vector2(cos, sin);
        var v = new Vector2(-sin, cos);
        float ex = box.Half.X, ey = box.Half.Y;

        // world x: the square does not move sideways
        float rx = ex * MathF.Abs(u.X) + ey * MathF.Abs(v.X);
        if (MathF.Abs(box.Center.X - c.X) > h + rx + Touch) return false;

        Axis critical = Axis.None;
        // world y
        float ry = ex * MathF.Abs(u.Y) + ey * MathF.Abs(v.Y);
        Narrow(box.Center.Y - ry - c.Y - h, box.Center.Y + ry - c.Y + h, Axis.Y, ref enter, ref exit, ref critical);
        // the box's own axes
        if (!AxisWindow(u, c, h, box.Center, ex, Axis.U, ref enter, ref exit, ref critical)) return false;
        if (!AxisWindow(v, c, h, box.Center, ey, Axis.V, ref enter, ref exit, ref critical)) return false;
        if (enter > exit) return false;

        var square = new Vector2(c.X, c.Y + enter);
        switch (critical)
        {
            case Axis.U:
                contact = SquareOnBoxFace(square, h, box.Center, u, v, ex, ey);
                break;
            case Axis.V:
                contact = SquareOnBoxFace(square, h, box.Center, v, u, ey, ex);
                break;
            default:
                contact = BoxOnSquareTop(square, h, box.Center, u, v, ex, ey);
                break;
        }
        return true;
    }

    private static void Narrow(float lo, float hi, Axis axis, ref float enter, ref float exit, ref Axis critical)
    {
        if (lo > enter)
        {
            enter = lo;
            critical = axis;
        }
        if (hi < exit) exit = hi;
    }

    // Time window in which the projections of the rising square and the box overlap on one box axis.
    private static bool AxisWindow(Vector2 n, Vector2 c, float h, Vector2 b, float e, Axis axis, ref float enter, ref float exit, ref Axis critical)
    {
        float reach = h * (MathF.Abs(n.X) + MathF.Abs(n.Y)) + e;
        float s0 = Vector2.Dot(c - b, n);
        if (MathF.Abs(n.Y) < 1e-7f)
        {
            return MathF.Abs(s0) <= reach + Touch;
        }
        float t1 = (-reach - s0) / n.Y, t2 = (reach - s0) / n.Y;
        if (t1 > t2) (t1, t2) = (t2, t1);
        // ties go to the world y axis, which was narrowed first (strict comparison in Narrow)
        Narrow(t1, t2, axis, ref enter, ref exit, ref critical);
        return true;
    }

    // The box's lowest corner (or the middle of its lowest edge, clipped to the square) meets the square's top.
    private static Vector2 BoxOnSquareTop(Vector2 square, float h, Vector2 b, Vector2 u, Vector2 v, float ex, float ey)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        BoxCorners(b, u, v, ex, ey, corners);
        float minY = corners[0].Y;
        for (int i = 1; i < 4; i++) minY = MathF.Min(minY, corners[i].Y);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        float tie = 1e-4f * (1f + ex + ey);
        for (int i = 0; i < 4; i++)
        {
            if (corners[i].Y - minY > tie) continue;
            lo = MathF.Min(lo, corners[i].X);
            hi = MathF.Max(hi, corners[i].X);
        }
        lo = MathF.Max(lo, square.X - h);
        hi = MathF.Min(hi, square.X + h);
        return new Vector2(lo <= hi ? (lo + hi) * 0.5f : Math.Clamp((lo + hi) * 0.5f, square.X - h, square.X + h), minY);
    }

    // A corner of the square (or the middle of its edge, clipped to the face) meets a face of the box
    // whose normal is ±n; t is the face's direction, e its half extent along n, f its half length.
    private static Vector2 SquareOnBoxFace(Vector2 square, float h, Vector2 b, Vector2 n, Vector2 t, float e, float f)
    {
        // the face of the box turned towards the square
        Vector2 outward = Vector2.Dot(square - b, n) >= 0f ? n : -n;
        Vector2 faceCenter = b + outward * e;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = square + new Vector2(-h, -h);
        corners[1] = square + new Vector2(h, -h);
        corners[2] = square + new Vector2(h, h);
        corners[3] = square + new Vector2(-h, h);
        float minDepth = float.PositiveInfinity;
        for (int i = 0; i < 4; i++) minDepth = MathF.Min(minDepth, Vector2.Dot(corners[i] - b, outward));
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        float tie = 1e-4f * (1f + h);
        for (int i = 0; i < 4; i++)
        {
            if (Vector2.Dot(corners[i] - b, outward) - minDepth > tie) continue;
            float s = Vector2.Dot(corners[i] - faceCenter, t);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
        }
        lo = MathF.Max(lo, -f);
        hi = MathF.Min(hi, f);
        float mid = lo <= hi ? (lo + hi) * 0.5f : Math.Clamp((lo + hi) * 0.5f, -f, f);
        return faceCenter + t * mid;
    }

    private static void BoxCorners(Vector2 b, Vector2 u, Vector2 v, float ex, float ey, Span<Vector2> into)
    {
        Vector2 a = u * ex, c = v * ey;
        into[0] = b - a - c;
        into[1] = b + a - c;
        into[2] = b + a + c;
        into[3] = b - a + c;
    }

    // ------------------------------------------------------------------ swept overlap of two moving shapes

    public static bool BoundsOverlap(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X + Touch && minB.X <= maxA.X + Touch && minA.Y <= maxB.Y + Touch && minB.Y <= maxA.Y + Touch;

    /// <summary>
    /// Whether two shapes touch at any moment while each moves linearly from its first pose to its second.
    /// Exact for relative translation; rotation is followed in slices small enough to stay within a hundredth of a unit.
    /// </summary>
    public static bool SweptOverlap(in ShapePose a0, in ShapePose a1, in ShapePose b0, in ShapePose b1)
    {
        float turnA = MathF.Abs(WrapAngle(a1.Angle - a0.Angle));
        float turnB = MathF.Abs(WrapAngle(b1.Angle - b0.Angle));
        float turn = MathF.Max(turnA, turnB);
        int slices = 1;
        if (turn > 0f)
        {
            float drift = turn * (a1.Radius + b1.Radius);
            slices = Math.Clamp((int)MathF.Ceiling(drift / SweepTolerance), 1, MaxSweepSlices);
        }
        if (slices == 1) return SliceOverlap(a0, a1, b0, b1);
        for (int k = 0; k < slices; k++)
        {
            float s0 = (float)k / slices, s1 = (float)(k + 1) / slices;
            if (SliceOverlap(Lerp(a0, a1, s0), Lerp(a0, a1, s1), Lerp(b0, b1, s0), Lerp(b0, b1, s1))) return true;
        }
        return false;
    }

    private static ShapePose Lerp(in ShapePose p0, in ShapePose p1, float s)
    {
        ShapePose p = p1;
        p.Center = Vector2.Lerp(p0.Center, p1.Center, s);
        p.Angle = p0.Angle + WrapAngle(p1.Angle - p0.Angle) * s;
        return p;
    }

    private static float WrapAngle(float radians)
    {
        float r = MathF.IEEERemainder(radians, 2f * MathF.PI);
        return r;
    }

    private static bool SliceOverlap(in ShapePose a0, in ShapePose a1, in ShapePose b0, in ShapePose b1)
    {
        if (a1.Kind == ShapeKind.Box && b1.Kind == ShapeKind.Box) return BoxSweepBox(a0, a1, b0, b1);
        if (a1.Kind == ShapeKind.Box) return CircleSweepBox(b0, b1, a0, a1);
        if (b1.Kind == ShapeKind.Box) return CircleSweepBox(a0, a1, b0, b1);
        Vector2 r0 = a0.Center - b0.Center, r1 = a1.Center - b1.Center;
        float reach = a1.Radius + b1.Radius + Touch;
        return SegmentPointDistanceSquared(r0, r1, Vector2.Zero) <= reach * reach;
    }

    private static Vector2 ToLocal(Vector2 p, in ShapePose frame)
    {
        float c = MathF.Cos(frame.Angle), s = MathF.Sin(frame.Angle);
        Vector2 d = p - frame.Center;
        return new Vector2(c * d.X + s * d.Y, -s * d.X + c * d.Y);
    }

    // In the box's own frame the circle's centre runs along a segment: the pair touches when that segment
    // comes within the radius of the box.
    private static bool CircleSweepBox(in ShapePose circle0, in ShapePose circle1, in ShapePose box0, in ShapePose box1)
    {
        Vector2 p0 = ToLocal(circle0.Center, box0), p1 = ToLocal(circle1.Center, box1);
        float reach = circle1.Radius + Touch;
        return SegmentBoxDistanceSquared(p0, p1, box1.Half) <= reach * reach;
    }

    // In B's frame A's corners at both ends span A's swept hull; separating axes are the faces of B, the
    // faces of A at both ends and the normal of A's relative path.
    private static bool BoxSweepBox(in ShapePose a0, in ShapePose a1, in ShapePose b0, in ShapePose b1)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        LocalCorners(a0, b0, points[..4]);
        LocalCorners(a1, b1, points[4..]);
        Vector2 e = b1.Half;
        if (Separated(points, e, Vector2.UnitX) || Separated(points, e, Vector2.UnitY)) return false;
        float rel0 = a0.Angle - b0.Angle, rel1 = a1.Angle - b1.Angle;
        var u0 = new Vector2(MathF.Cos(rel0), MathF.Sin(rel0));
        var u1 = new Vector2(MathF.Cos(rel1), MathF.Sin(rel1));
        if (Separated(points, e, u0) || Separated(points, e, new Vector2(-u0.Y, u0.X))) return false;
        if (Separated(points, e, u1) || Separated(points, e, new Vector2(-u1.Y, u1.X))) return false;
        Vector2 path = ToLocal(a1.Center, b1) - ToLocal(a0.Center, b0);
        float length = path.Length();
        if (length > 1e-6f && Separated(points, e, new Vector2(-path.Y, path.X) / length)) return false;
        return true;
    }

    private static void LocalCorners(in ShapePose box, in ShapePose frame, Span<Vector2> into)
    {
        float c = MathF.Cos(box.Angle), s = MathF.Sin(box.Angle);
        BoxCorners(box.Center, new Vector2(c, s), new Vector2(-s, c), box.Half.X, box.Half.Y, into);
        for (int i = 0; i < into.Length; i++) into[i] = ToLocal(into[i], frame);
    }

    // n is a unit axis; the box is centred at the origin with half extents e.
    private static bool Separated(ReadOnlySpan<Vector2> points, Vector2 e, Vector2 n)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (Vector2 p in points)
        {
            float d = Vector2.Dot(p, n);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + Touch;
        return min > r || max < -r;
    }

    private static float SegmentPointDistanceSquared(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    private static float PointBoxDistanceSquared(Vector2 p, Vector2 e)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - e.X, 0f);
        float dy = MathF.Max(MathF.Abs(p.Y) - e.Y, 0f);
        return dx * dx + dy * dy;
    }

    // Distance from a segment to the box centred at the origin with half extents e (0 when they cross).
    private static float SegmentBoxDistanceSquared(Vector2 a, Vector2 b, Vector2 e)
    {
        if (SegmentCrossesBox(a, b, e)) return 0f;
        // disjoint convex shapes: the closest pair involves an end of the segment or a corner of the box
        float best = MathF.Min(PointBoxDistanceSquared(a, e), PointBoxDistanceSquared(b, e));
        best = MathF.Min(best, SegmentPointDistanceSquared(a, b, new Vector2(e.X, e.Y)));
        best = MathF.Min(best, SegmentPointDistanceSquared(a, b, new Vector2(-e.X, e.Y)));
        best = MathF.Min(best, SegmentPointDistanceSquared(a, b, new Vector2(e.X, -e.Y)));
        best = MathF.Min(best, SegmentPointDistanceSquared(a, b, new Vector2(-e.X, -e.Y)));
        return best;
    }

    private static bool SegmentCrossesBox(Vector2 a, Vector2 b, Vector2 e)
    {
        float t0 = 0f, t1 = 1f;
        Vector2 d = b - a;
        return Clip(d.X, -e.X - a.X, e.X - a.X, ref t0, ref t1) && Clip(d.Y, -e.Y - a.Y, e.Y - a.Y, ref t0, ref t1);
    }

    // Keeps the part of [t0, t1] where lo <= t * d <= hi.
    private static bool Clip(float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return lo <= 0f && hi >= 0f;
        float ta = lo / d, tb = hi / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
