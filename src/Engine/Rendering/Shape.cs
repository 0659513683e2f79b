using System.Numerics;
using System.Runtime.CompilerServices;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// A 2D region described by its signed distance in pixels (negative inside), which is what gives
/// the painter its anti-aliased edges and outlines of even width. Coordinates are a painter's
/// pixels, y up. Shapes are immutable and combine into new shapes (union, difference, ...).
/// </summary>
public abstract class Shape
{
    /// <summary>A box that holds every point at distance 0 or less.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>
    /// Signed distance to the edge: negative inside, in pixels. Called once a pixel, so
    /// implementations skip tiered compilation: art is painted at start-up, before any tier-up.
    /// </summary>
    public abstract float Distance(Vector2 p);

    /// <summary>
    /// Whether a depth inside the shape changes by little more than one a pixel (at most by the
    /// painter's skip trust), so the painter may fill the pixels it proves inside without looking.
    /// False where the distance is approximate or a taper steepens it.
    /// </summary>
    internal virtual bool TrustsDepth => true;

    public static Shape Circle(Vector2 centre, float radius) => new CircleShape(centre, radius);

    /// <summary>An ellipse turned by <paramref name="degrees"/> counter-clockwise.</summary>
    public static Shape Ellipse(Vector2 centre, Vector2 radii, float degrees = 0f) =>
        radii.X == radii.Y ? new CircleShape(centre, radii.X) : new EllipseShape(centre, radii, degrees);

    /// <summary>A rectangle of <paramref name="size"/> around its centre with corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedRect(Vector2 centre, Vector2 size, float radius, float degrees = 0f) =>
        new RoundedRectShape(centre, size, radius, degrees);

    public static Shape Box(float xMin, float yMin, float xMax, float yMax) =>
        new RoundedRectShape(new Vector2((xMin + xMax) * 0.5f, (yMin + yMax) * 0.5f), new Vector2(xMax - xMin, yMax - yMin), 0f, 0f);

    /// <summary>A segment with round caps, <paramref name="width"/> thick at a, tapering to <paramref name="endWidth"/> at b.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float width, float endWidth = -1f) =>
        new StrokeShape([a, b], width * 0.5f, (endWidth < 0f ? width : endWidth) * 0.5f);

    /// <summary>Any simple polygon, convex or concave, in either winding.</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A stroke along the points with round caps and joins, its width tapering from start to end.</summary>
    public static Shape Polyline(Vector2[] points, float width, float endWidth = -1f) =>
        new StrokeShape(points, width * 0.5f, (endWidth < 0f ? width : endWidth) * 0.5f);

    public static Shape Quadratic(Vector2 a, Vector2 control, Vector2 b, float width, float endWidth = -1f)
    {
        var n = Steps(Vector2.Distance(a, control) + Vector2.Distance(control, b));
        var points = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1f - t;
            points[i] = u * u * a + 2f * u * t * control + t * t * b;
        }

        return Polyline(points, width, endWidth);
    }

    public static Shape Cubic(Vector2 a, Vector2 c1, Vector2 c2, Vector2 b, float width, float endWidth = -1f)
    {
        var n = Steps(Vector2.Distance(a, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, b));
        var points = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1f - t;
            points[i] = u * u * u * a + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * b;
        }

        return Polyline(points, width, endWidth);
    }

    /// <summary>A star polygon with <paramref name="points"/> tips, the first pointing up before turning.</summary>
    public static Shape Star(Vector2 centre, float outer, float inner, int points, float degrees = 0f)
    {
        var vertices = new Vector2[points * 2];
        for (var i = 0; i < vertices.Length; i++)
        {
            var angle = (90f + degrees) * MathF.PI / 180f + i * MathF.PI / points;
            var r = (i & 1) == 0 ? outer : inner;
            vertices[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        return new PolygonShape(vertices);
    }

    public static Shape Union(params Shape[] shapes) => new UnionShape(shapes);

    /// <summary>This shape without the parts inside <paramref name="cut"/>.</summary>
    public Shape Minus(Shape cut) => new SubtractShape(this, cut);

    /// <summary>Only the parts of this shape inside <paramref name="clip"/>.</summary>
    public Shape Within(Shape clip) => new IntersectShape(this, clip);

    /// <summary>Grown outwards by <paramref name="amount"/> pixels (negative shrinks); corners round off.</summary>
    public Shape Grow(float amount) => new GrowShape(this, amount);

    public Shape Offset(Vector2 by) => new OffsetShape(this, by);

    private static int Steps(float length) => System.Math.Clamp((int)(length / 5f), 8, 64);

    private static Vector2 Rotate(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static Rect RotatedBounds(Vector2 centre, Vector2 half, float cos, float sin)
    {
        var ex = MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin);
        var ey = MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos);
        return new Rect(centre.X - ex, centre.Y - ey, 2f * ex, 2f * ey);
    }

    private sealed class CircleShape(Vector2 centre, float radius) : Shape
    {
        public override Rect Bounds => new(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
    }

    private sealed class EllipseShape : Shape
    {
        private readonly Vector2 _centre;
        private readonly Vector2 _radii;
        private readonly float _cos;
        private readonly float _sin;

        public EllipseShape(Vector2 centre, Vector2 radii, float degrees)
        {
            _centre = centre;
            _radii = radii;
            _cos = MathF.Cos(degrees * MathF.PI / 180f);
            _sin = MathF.Sin(degrees * MathF.PI / 180f);
            Bounds = RotatedBounds(centre, radii, _cos, _sin);
        }

        public override Rect Bounds { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var q = Rotate(p - _centre, _cos, -_sin);

            // The first-order distance f/|grad f| of f = |q/r| - 1: exact on the axes and close
            // enough elsewhere that outlines look even on all but very flat ellipses.
            var k0 = new Vector2(q.X / _radii.X, q.Y / _radii.Y).Length();
            var k1 = new Vector2(q.X / (_radii.X * _radii.X), q.Y / (_radii.Y * _radii.Y)).Length();
            return k1 < 1e-6f ? -MathF.Min(_radii.X, _radii.Y) : k0 * (k0 - 1f) / k1;
        }

        internal override bool TrustsDepth => false;
    }

    private sealed class RoundedRectShape : Shape
    {
        private readonly Vector2 _centre;
        private readonly Vector2 _inner;
        private readonly float _radius;
        private readonly float _cos;
        private readonly float _sin;

        public RoundedRectShape(Vector2 centre, Vector2 size, float radius, float degrees)
        {
            var half = size * 0.5f;
            _centre = centre;
            _radius = System.Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
            _inner = half - new Vector2(_radius);
            _cos = MathF.Cos(degrees * MathF.PI / 180f);
            _sin = MathF.Sin(degrees * MathF.PI / 180f);
            Bounds = RotatedBounds(centre, half, _cos, _sin);
        }

        public override Rect Bounds { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var q = Rotate(p - _centre, _cos, -_sin);
            var dx = MathF.Abs(q.X) - _inner.X;
            var dy = MathF.Abs(q.Y) - _inner.Y;
            var outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(dx, dy), 0f) - _radius;
        }
    }

    private sealed class StrokeShape : Shape
    {
        private readonly Vector2[] _points;
        private readonly float[] _half;

        public StrokeShape(Vector2[] points, float startHalf, float endHalf)
        {
            if (points.Length < 2)
            {
                throw new ArgumentException("a stroke needs at least two points", nameof(points));
            }

            _points = points;
            _half = new float[points.Length];

            // Taper by distance along the path, so uneven point spacing does not kink the width.
            var total = 0f;
            for (var i = 1; i < points.Length; i++)
            {
                total += Vector2.Distance(points[i - 1], points[i]);
            }

            var run = 0f;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < points.Length; i++)
            {
                if (i > 0)
                {
                    run += Vector2.Distance(points[i - 1], points[i]);
                }

                _half[i] = startHalf + (endHalf - startHalf) * (total > 0f ? run / total : 0f);
                min = Vector2.Min(min, points[i] - new Vector2(_half[i]));
                max = Vector2.Max(max, points[i] + new Vector2(_half[i]));
            }

            Bounds = Rect.FromMinMax(min, max);

            // A taper adds its slope to the distance's: past a quarter of a pixel a pixel, the
            // depth outruns what the painter trusts.
            TrustsDepth = MathF.Abs(endHalf - startHalf) <= 0.25f * total;
        }

        public override Rect Bounds { get; }

        internal override bool TrustsDepth { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < _points.Length; i++)
            {
                var a = _points[i];
                var ab = _points[i + 1] - a;
                var lengthSquared = ab.LengthSquared();
                var t = lengthSquared > 1e-12f ? System.Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
                var d = Vector2.Distance(p, a + ab * t) - (_half[i] + (_half[i + 1] - _half[i]) * t);
                best = MathF.Min(best, d);
            }

            return best;
        }
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _v;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3)
            {
                throw new ArgumentException("a polygon needs at least three points", nameof(points));
            }

            _v = (Vector2[])points.Clone();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in _v)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }

            Bounds = Rect.FromMinMax(min, max);
        }

        public override Rect Bounds { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            // Nearest edge for the size, crossing parity for the side: exact for concave outlines too.
            var d = Vector2.DistanceSquared(p, _v[0]);
            var inside = false;
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
            {
                var e = _v[j] - _v[i];
                var w = p - _v[i];
                var t = System.Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d = MathF.Min(d, (w - e * t).LengthSquared());
                var c1 = p.Y >= _v[i].Y;
                var c2 = p.Y < _v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    inside = !inside;
                }
            }

            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        }
    }

    private sealed class UnionShape : Shape
    {
        private readonly Shape[] _shapes;

        public UnionShape(Shape[] shapes)
        {
            if (shapes.Length == 0)
            {
                throw new ArgumentException("a union needs at least one shape", nameof(shapes));
            }

            _shapes = (Shape[])shapes.Clone();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var trusts = true;
            foreach (var s in _shapes)
            {
                min = Vector2.Min(min, s.Bounds.Position);
                max = Vector2.Max(max, s.Bounds.Position + s.Bounds.Size);
                trusts &= s.TrustsDepth;
            }

            Bounds = Rect.FromMinMax(min, max);
            TrustsDepth = trusts;
        }

        public override Rect Bounds { get; }

        internal override bool TrustsDepth { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            for (var i = 0; i < _shapes.Length; i++)
            {
                best = MathF.Min(best, _shapes[i].Distance(p));
            }

            return best;
        }
    }

    private sealed class SubtractShape(Shape shape, Shape cut) : Shape
    {
        public override Rect Bounds => shape.Bounds;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(shape.Distance(p), -cut.Distance(p));

        internal override bool TrustsDepth => shape.TrustsDepth && cut.TrustsDepth;
    }

    private sealed class IntersectShape(Shape shape, Shape clip) : Shape
    {
        public override Rect Bounds
        {
            get
            {
                var a = shape.Bounds;
                var b = clip.Bounds;
                var min = Vector2.Max(a.Position, b.Position);
                var max = Vector2.Min(a.Position + a.Size, b.Position + b.Size);
                return Rect.FromMinMax(min, Vector2.Max(min, max));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(shape.Distance(p), clip.Distance(p));

        internal override bool TrustsDepth => shape.TrustsDepth && clip.TrustsDepth;
    }

    private sealed class GrowShape(Shape shape, float amount) : Shape
    {
        public override Rect Bounds => Inflate(shape.Bounds, MathF.Max(amount, 0f));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => shape.Distance(p) - amount;

        internal override bool TrustsDepth => shape.TrustsDepth;
    }

    private sealed class OffsetShape(Shape shape, Vector2 by) : Shape
    {
        public override Rect Bounds => new(shape.Bounds.X + by.X, shape.Bounds.Y + by.Y, shape.Bounds.Width, shape.Bounds.Height);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => shape.Distance(p - by);

        internal override bool TrustsDepth => shape.TrustsDepth;
    }
}
