using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>
/// How a careful player chooses a pose and a place to drop it. For each of a few poses it pictures
/// the figure the snapshot would make (the character's own sprites, posed as the limbs' solve would
/// pose them), and for each place within the slide, how that figure would come to rest on the
/// tower's top as it stands: dropped upright, a figure rolls about its centre of mass downhill
/// until its weight sits lowest, and stays there if the rim it would have to tip over is higher
/// than the roll into the rest gave it, and if the places beside it rest no lower, so it does not
/// slide off either. The pose and place with the widest margin win; in a figure-count round a low
/// place counts for more. Poses are judged a few a frame, so the thinking spreads over frames;
/// after it is made nothing allocates.
/// </summary>
public sealed class PosePlanner
{
    /// <summary>The figure's outline is pictured in square cells this wide, in world units at the figure's size.</summary>
    private const float Cell = 0.025f;

    /// <summary>Cells to a side of the picture, centred on the figure's middle: ±1.6 units, the snapshot's frame.</summary>
    private const int GridSize = 128;

    /// <summary>Every this many texture pixels of a sprite, one sample; a little finer than a cell at the figure's size.</summary>
    private const int PixelStep = 3;

    /// <summary>A sprite pixel counts as part of the figure above this alpha, as the snapshot's outline does.</summary>
    private const byte Opaque = 127;

    private const int MaxPoints = 16384;

    /// <summary>Places are tried this far apart across the slide.</summary>
    private const float PlaceStep = 0.05f;

    /// <summary>The roll is followed in steps this large up to <see cref="MaxRollSteps"/> to either side of upright.</summary>
    private const float RollStepDegrees = 3f;
    private const int MaxRollSteps = 20;

    /// <summary>The rim that holds a resting figure is looked for within this many roll steps of its rest.</summary>
    private const int RimSteps = 15;

    /// <summary>A figure that would roll beyond the steps followed tumbles off: such a place scores this, less how far it rolled.</summary>
    private const float Tumbles = -10f;

    /// <summary>How much a radian of roll into the rest counts against a place, in units of margin: a rolling figure may not stop.</summary>
    private const float RollWeight = 1f;

    /// <summary>
    /// How much a unit of the figure's resting height counts against a place in a figure-count
    /// round, in units of margin: a low place is cradled by the tower around it and keeps the tower
    /// low, so what falls from it falls less far. A height round wants the height, so there it counts nothing.
    /// </summary>
    private const float HeightWeight = 1f;

    /// <summary>How much a unit away from the middle counts against a place, in units of margin: only a tie-break.</summary>
    private const float MiddleWeight = 0.02f;

    /// <summary>A resting figure must also rise to slide this far to either side: a place on a slope lets it slide off.</summary>
    private const float SlideDistance = 0.4f;

    /// <summary>The tower's top is surveyed this far beyond either end of the slide: the widest a figure reaches out from its middle.</summary>
    private const float SurveyBeyond = 1.6f;

    /// <summary>
    /// The poses tried for the arms and, independently, for the legs. A limb hangs along the
    /// body's own down direction, or reaches down toward the ground, near or far, straight or
    /// splayed, or folds in toward the body's middle.
    /// </summary>
    private static readonly LimbPose[] LimbPoses =
    [
        new(LimbAim.BodyDown, 10f, 0.4f),
        new(LimbAim.WorldDown, 10f, 0.85f),
        new(LimbAim.WorldDown, 10f, 0.45f),
        new(LimbAim.WorldDown, 35f, 0.85f),
        new(LimbAim.BodyMiddle, 0f, 0.3f),
    ];

    private readonly IKSpriteObj[] m_limbs;
    private readonly LimbIK2D?[] m_solves;
    private readonly int m_armCount;
    private readonly Transform m_character;
    private readonly Transform m_body;
    private float m_figureScale = 1f;

    /// <summary>Every piece the snapshot can see, with the limb (or -1) that turns it and whether it is the limb's lower bone.</summary>
    private readonly SpriteRenderer[] m_pieces;
    private readonly int[] m_pieceLimb;
    private readonly bool[] m_pieceLower;

    /// <summary>Each piece's opaque pixels in its own coordinates.</summary>
    private readonly int[] m_pointStart;
    private readonly int[] m_pointCount;
    private readonly Vector2[] m_points = new Vector2[MaxPoints];

    private readonly bool[] m_grid = new bool[GridSize * GridSize];

    /// <summary>The pictured figure's outline (lowest cell of each column, outermost cells of each row), from its centre of mass.</summary>
    private readonly Vector2[] m_outline = new Vector2[GridSize * 3];
    private int m_outlineCount;
    private Vector2 m_centreOfMass;

    private readonly float[] m_sin = new float[2 * MaxRollSteps + 1];
    private readonly float[] m_cos = new float[2 * MaxRollSteps + 1];
    private readonly float[] m_rest = new float[2 * MaxRollSteps + 1];

    /// <summary>Each place's margin and resting height, across the slide and <see cref="SlideDistance"/> beyond either end.</summary>
    private readonly float[] m_placeMargin;
    private readonly float[] m_placeRest;

    private readonly float[] m_tops;
    private float m_topsFrom;

    private readonly float[] m_limbTurns;
    private readonly Vector3[] m_offsets;
    private readonly Vector3[] m_bestOffsets;

    private float m_middle;
    private readonly float m_slideLimit;
    private int m_nextPose;
    private int m_poseCount;
    private float m_bestScore;

    /// <param name="limbs">The limb handles' reach limiters, the arms first.</param>
    /// <param name="armCount">How many of <paramref name="limbs"/> are arms.</param>
    /// <param name="character">The character the torso slides; the snapshot is centred on it.</param>
    /// <param name="body">The posable figure, tilted about its hip.</param>
    /// <param name="gorilla">The alternative figure, shown instead of the posable one.</param>
    /// <param name="slideLimit">How far from its rest the character slides at most.</param>
    public PosePlanner(IKSpriteObj[] limbs, int armCount, SceneObject character, SceneObject body, SceneObject gorilla, float slideLimit)
    {
        m_limbs = limbs;
        m_armCount = armCount;
        m_character = character.Transform;
        m_body = body.Transform;
        m_slideLimit = slideLimit;
        m_solves = new LimbIK2D?[limbs.Length];
        for (var i = 0; i < limbs.Length; i++)
        {
            m_solves[i] = limbs[i].m_center?.GetBehaviour<LimbIK2D>();
        }

        m_tops = new float[(int)MathF.Round(2f * (slideLimit + SlideDistance + SurveyBeyond) / HeightMeasurement.SurfaceStep) + 1];
        var places = (int)MathF.Round(2f * (slideLimit + SlideDistance) / PlaceStep) + 1;
        m_placeMargin = new float[places];
        m_placeRest = new float[places];
        var pieces = new List<SpriteRenderer>();
        body.GetBehavioursInChildren(pieces, includeInactive: true);
        gorilla.GetBehavioursInChildren(pieces, includeInactive: true);
        m_pieces = [.. pieces];
        m_pieceLimb = new int[m_pieces.Length];
        m_pieceLower = new bool[m_pieces.Length];
        for (var p = 0; p < m_pieces.Length; p++)
        {
            m_pieceLimb[p] = -1;
            var t = m_pieces[p].Transform;
            for (var i = 0; i < m_solves.Length; i++)
            {
                if (m_solves[i] is not { Upper: { } upper, Lower: { } lower })
                {
                    continue;
                }

                if (t == lower || t.IsChildOf(lower))
                {
                    (m_pieceLimb[p], m_pieceLower[p]) = (i, true);
                }
                else if (t == upper || t.IsChildOf(upper))
                {
                    m_pieceLimb[p] = i;
                }
            }
        }

        m_pointStart = new int[m_pieces.Length];
        m_pointCount = new int[m_pieces.Length];

        for (var k = 0; k < m_sin.Length; k++)
        {
            (m_sin[k], m_cos[k]) = MathF.SinCos((k - MaxRollSteps) * RollStepDegrees * (MathF.PI / 180f));
        }

        m_limbTurns = new float[2 * limbs.Length];
        m_offsets = new Vector3[limbs.Length];
        m_bestOffsets = new Vector3[limbs.Length];
    }

    /// <summary>Where the character's middle goes: a world x.</summary>
    public float SlideX { get; private set; }

    /// <summary>True once every pose has been judged.</summary>
    public bool Done => m_nextPose >= m_poseCount;

    /// <summary>
    /// Where limb <paramref name="i"/>'s handle goes now: the chosen offset from its centre (shoulder
    /// or hip), which moves with the slide, at the handle's own depth.
    /// </summary>
    public Vector3 Goal(int i) => LimbCentre(i) + m_bestOffsets[i];

    /// <summary>
    /// Pictures the figure the chosen pose makes, from the character as it is posed now, and gives
    /// the smallest box round it, from the character's middle, in world units at the figure's size.
    /// </summary>
    internal (Vector2 Min, Vector2 Max) PictureOfPlan()
    {
        for (var i = 0; i < m_limbs.Length; i++)
        {
            m_offsets[i] = m_bestOffsets[i];
        }

        Picture();
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < m_outlineCount; i++)
        {
            min = Vector2.Min(min, m_outline[i] + m_centreOfMass);
            max = Vector2.Max(max, m_outline[i] + m_centreOfMass);
        }

        return (min, max);
    }

    /// <summary>Starts a new plan for the figure as it is now, over the tower as it stands, around <paramref name="middle"/>.</summary>
    public void Begin(float middle)
    {
        m_middle = middle;
        m_nextPose = 0;
        m_poseCount = LimbsShown() ? LimbPoses.Length * LimbPoses.Length : 1;
        m_bestScore = float.NegativeInfinity;
        SlideX = middle;
        for (var i = 0; i < m_limbs.Length; i++)
        {
            m_bestOffsets[i] = m_limbs[i].SceneObject.Parent!.Transform.Position - LimbCentre(i);
        }

        m_figureScale = ShotCameraManager.Instance?.FigureScale ?? 1f;
        SamplePieces();
        m_topsFrom = middle - (m_tops.Length - 1) * 0.5f * HeightMeasurement.SurfaceStep;
        HeightMeasurement.Instance?.SurveyTop(m_topsFrom, m_tops);
    }

    /// <summary>Judges up to <paramref name="poses"/> more poses; true once all are judged.</summary>
    public bool Step(int poses)
    {
        for (var n = 0; n < poses && !Done; n++)
        {
            JudgePose(m_nextPose++);
        }

        return Done;
    }

    private bool LimbsShown() => m_limbs.Length > 0 && m_limbs[0].SceneObject.ActiveInHierarchy && m_limbs[0].IsShown;

    private Vector3 LimbCentre(int i) => m_limbs[i].m_center!.Transform.Position with { Z = m_limbs[i].SceneObject.Parent!.Transform.Position.Z };

    private void JudgePose(int pose)
    {
        if (LimbsShown())
        {
            var arms = LimbPoses[pose / LimbPoses.Length];
            var legs = LimbPoses[pose % LimbPoses.Length];
            for (var i = 0; i < m_limbs.Length; i++)
            {
                m_offsets[i] = OffsetFor(i, i < m_armCount ? arms : legs);
            }
        }
        else
        {
            for (var i = 0; i < m_limbs.Length; i++)
            {
                m_offsets[i] = m_bestOffsets[i];
            }
        }

        Picture();
        if (m_outlineCount == 0)
        {
            return;
        }

        // Every place across the slide and a stretch beyond it, so each place's neighbours are known.
        var beyond = (int)MathF.Round(SlideDistance / PlaceStep);
        var places = (int)MathF.Round(2f * m_slideLimit / PlaceStep) + 1;
        var x0 = m_middle - m_slideLimit - beyond * PlaceStep;
        for (var p = 0; p < places + 2 * beyond; p++)
        {
            m_placeMargin[p] = Judge(x0 + p * PlaceStep, out m_placeRest[p]);
        }

        var heightWeight = GameManager.Instance is { IsTargetHeight: true } ? 0f : HeightWeight;
        for (var p = beyond; p < places + beyond; p++)
        {
            var score = m_placeMargin[p];
            if (score > Tumbles)
            {
                // Sliding: how much higher the figure must rest to move a little to either side.
                var left = float.NegativeInfinity;
                for (var k = p - beyond; k < p; k++)
                {
                    left = MathF.Max(left, m_placeRest[k]);
                }

                var right = float.NegativeInfinity;
                for (var k = p + 1; k <= p + beyond; k++)
                {
                    right = MathF.Max(right, m_placeRest[k]);
                }

                score = MathF.Min(score, MathF.Min(left, right) - m_placeRest[p]) - heightWeight * m_placeRest[p];
            }

            var x = x0 + p * PlaceStep;
            score -= MiddleWeight * MathF.Abs(x - m_middle);
            if (score > m_bestScore)
            {
                m_bestScore = score;
                SlideX = x;
                for (var i = 0; i < m_limbs.Length; i++)
                {
                    m_bestOffsets[i] = m_offsets[i];
                }
            }
        }
    }

    /// <summary>Where a limb's handle goes for a limb pose, from its centre, within its reach.</summary>
    private Vector3 OffsetFor(int i, in LimbPose pose)
    {
        var limb = m_limbs[i];
        var centre = LimbCentre(i);
        var tilt = m_body.Rotation;

        // The limb's own side: its rest place lies to the body's left or right.
        var side = MathF.Sign(limb.FirstPos.X);
        var bodyRight = Vector3.Transform(Vector3.UnitX, tilt);
        var spread = pose.SpreadDegrees * (MathF.PI / 180f);
        Vector3 direction;
        switch (pose.Aim)
        {
            case LimbAim.BodyDown:
                direction = Vector3.Transform(new Vector3(side * MathF.Sin(spread), -MathF.Cos(spread), 0f), tilt);
                break;

            case LimbAim.WorldDown:
                // Splayed away from the body, on the side the limb is on as the player sees it.
                var outward = MathF.Sign(bodyRight.X * side);
                direction = new Vector3((outward == 0f ? side : outward) * MathF.Sin(spread), -MathF.Cos(spread), 0f);
                break;

            default:
                var middle = m_body.Position + Vector3.Transform(new Vector3(0f, 0.45f, 0f), tilt) * m_body.LossyScale.Y;
                direction = Vector3.Normalize((middle - centre) with { Z = 0f });
                break;
        }

        return direction * (limb.LimitDis * MathF.Min(pose.Reach, 0.95f));
    }

    /// <summary>Samples the opaque pixels of every piece's sprite: each figure wears a new look.</summary>
    private void SamplePieces()
    {
        var used = 0;
        for (var p = 0; p < m_pieces.Length; p++)
        {
            var sprite = m_pieces[p].Sprite;
            m_pointStart[p] = used;
            m_pointCount[p] = sprite is null ? 0 : Sample(sprite, used);
            used += m_pointCount[p];
        }
    }

    private int Sample(Sprite sprite, int at)
    {
        var texture = sprite.Texture;
        var rect = sprite.DrawnRect;
        var bounds = sprite.LocalBounds;
        var ppu = sprite.PixelsPerUnit;
        var x0 = (int)rect.XMin;
        var y0 = (int)rect.YMin;
        var x1 = System.Math.Min((int)MathF.Ceiling(rect.XMax), texture.Width);
        var y1 = System.Math.Min((int)MathF.Ceiling(rect.YMax), texture.Height);
        var n = 0;
        for (var y = y0; y < y1; y += PixelStep)
        {
            for (var x = x0; x < x1 && at + n < m_points.Length; x += PixelStep)
            {
                if (Texture.AlphaOf(texture.GetPixel(x, y)) > Opaque)
                {
                    m_points[at + n++] = new Vector2(
                        bounds.XMin + (x + 0.5f - sprite.Rect.XMin) / ppu,
                        bounds.YMin + (y + 0.5f - sprite.Rect.YMin) / ppu);
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Pictures the figure the snapshot would make with the limb handles at <see cref="m_offsets"/>:
    /// fills the grid with every shown piece's opaque pixels, posed, at the figure's size about the
    /// character's middle, and takes its centre of mass and outline.
    /// </summary>
    private void Picture()
    {
        var limbsShown = LimbsShown();
        for (var i = 0; i < m_limbs.Length; i++)
        {
            m_limbTurns[2 * i] = m_limbTurns[(2 * i) + 1] = 0f;
            if (limbsShown && m_solves[i] is { } solve)
            {
                var goal = LimbCentre(i) + m_offsets[i];
                solve.Plan(new Vector2(goal.X, goal.Y), out m_limbTurns[2 * i], out m_limbTurns[(2 * i) + 1]);
            }
        }

        Array.Clear(m_grid);
        var origin = m_character.Position;
        for (var p = 0; p < m_pieces.Length; p++)
        {
            var piece = m_pieces[p];
            if (!piece.IsActiveAndEnabled || m_pointCount[p] == 0)
            {
                continue;
            }

            var world = Affine.Of(piece.Transform.LocalToWorld);
            var limb = m_pieceLimb[p];
            if (limb >= 0 && m_solves[limb] is { Upper: { } upper, Lower: { } lower })
            {
                // The upper bone turns about its root; the lower bone goes with it, then turns about the joint.
                var root = new Vector2(upper.Position.X, upper.Position.Y);
                var turnUpper = Affine.Turn(root, m_limbTurns[2 * limb]);
                world = world.Then(turnUpper);
                if (m_pieceLower[p])
                {
                    var joint = turnUpper.Apply(new Vector2(lower.Position.X, lower.Position.Y));
                    world = world.Then(Affine.Turn(joint, m_limbTurns[(2 * limb) + 1]));
                }
            }

            var flipX = piece.FlipX ? -1f : 1f;
            var flipY = piece.FlipY ? -1f : 1f;
            var end = m_pointStart[p] + m_pointCount[p];
            for (var k = m_pointStart[p]; k < end; k++)
            {
                var local = m_points[k];
                var w = world.Apply(new Vector2(local.X * flipX, local.Y * flipY));
                var gx = (int)MathF.Floor(((w.X - origin.X) * m_figureScale / Cell) + (GridSize / 2));
                var gy = (int)MathF.Floor(((w.Y - origin.Y) * m_figureScale / Cell) + (GridSize / 2));
                if ((uint)gx < GridSize && (uint)gy < GridSize)
                {
                    m_grid[(gy * GridSize) + gx] = true;
                }
            }
        }

        Outline();
    }

    /// <summary>The centre of mass of the filled cells, and the outline points around it.</summary>
    private void Outline()
    {
        var sum = Vector2.Zero;
        var filled = 0;
        for (var gy = 0; gy < GridSize; gy++)
        {
            for (var gx = 0; gx < GridSize; gx++)
            {
                if (m_grid[(gy * GridSize) + gx])
                {
                    sum += CellCentre(gx, gy);
                    filled++;
                }
            }
        }

        m_outlineCount = 0;
        if (filled == 0)
        {
            return;
        }

        m_centreOfMass = sum / filled;
        for (var gx = 0; gx < GridSize; gx++)
        {
            for (var gy = 0; gy < GridSize; gy++)
            {
                if (m_grid[(gy * GridSize) + gx])
                {
                    m_outline[m_outlineCount++] = CellCentre(gx, gy) - new Vector2(0f, Cell * 0.5f) - m_centreOfMass;
                    break;
                }
            }
        }

        for (var gy = 0; gy < GridSize; gy++)
        {
            var row = gy * GridSize;
            var left = 0;
            while (left < GridSize && !m_grid[row + left])
            {
                left++;
            }

            if (left == GridSize)
            {
                continue;
            }

            var right = GridSize - 1;
            while (!m_grid[row + right])
            {
                right--;
            }

            m_outline[m_outlineCount++] = CellCentre(left, gy) - new Vector2(Cell * 0.5f, 0f) - m_centreOfMass;
            m_outline[m_outlineCount++] = CellCentre(right, gy) + new Vector2(Cell * 0.5f, 0f) - m_centreOfMass;
        }
    }

    private static Vector2 CellCentre(int gx, int gy) => new((gx - (GridSize / 2) + 0.5f) * Cell, (gy - (GridSize / 2) + 0.5f) * Cell);

    /// <summary>
    /// The margin of the pictured figure's rest when dropped with its middle at <paramref name="x"/>:
    /// how much higher its centre of mass must rise to tip it out of the rest it rolls into, less
    /// how far it sank rolling there from upright and a little for the roll itself; and in
    /// <paramref name="rest"/> how high its centre of mass then rests. A figure that rolls on past
    /// the steps followed tumbles: it scores <see cref="Tumbles"/>, less the roll, and has no rest
    /// (negative infinity), which no neighbouring place can slide up to.
    /// </summary>
    private float Judge(float x, out float rest)
    {
        // For each roll about the centre of mass, lowered onto the tower: how high the centre rests.
        var centreX = x + m_centreOfMass.X;
        for (var k = 0; k < m_rest.Length; k++)
        {
            var sin = m_sin[k];
            var cos = m_cos[k];
            var highest = float.NegativeInfinity;
            for (var i = 0; i < m_outlineCount; i++)
            {
                var o = m_outline[i];
                var px = centreX + (o.X * cos) - (o.Y * sin);
                var py = (o.X * sin) + (o.Y * cos);
                highest = MathF.Max(highest, Top(px) - py);
            }

            m_rest[k] = highest;
        }

        // Downhill from upright to where the weight sits lowest.
        var at = MaxRollSteps;
        while (true)
        {
            var lower = at > 0 && m_rest[at - 1] < m_rest[at] ? at - 1 : at;
            lower = at < m_rest.Length - 1 && m_rest[at + 1] < m_rest[lower] ? at + 1 : lower;
            if (lower == at)
            {
                break;
            }

            at = lower;
        }

        var roll = MathF.Abs(at - MaxRollSteps);
        if (at == 0 || at == m_rest.Length - 1)
        {
            rest = float.NegativeInfinity;
            return Tumbles - roll;
        }

        rest = m_rest[at];
        var rimLeft = float.NegativeInfinity;
        for (var k = System.Math.Max(at - RimSteps, 0); k < at; k++)
        {
            rimLeft = MathF.Max(rimLeft, m_rest[k]);
        }

        var rimRight = float.NegativeInfinity;
        for (var k = at + 1; k <= System.Math.Min(at + RimSteps, m_rest.Length - 1); k++)
        {
            rimRight = MathF.Max(rimRight, m_rest[k]);
        }

        var sank = m_rest[MaxRollSteps] - rest;
        return MathF.Min(rimLeft, rimRight) - rest - sank - (RollWeight * roll * RollStepDegrees * (MathF.PI / 180f));
    }

    /// <summary>The tower's top at a world x; the floor beyond the survey.</summary>
    private float Top(float x)
    {
        var f = (x - m_topsFrom) / HeightMeasurement.SurfaceStep;
        if (f <= 0f)
        {
            return m_tops[0];
        }

        var i = (int)f;
        if (i >= m_tops.Length - 1)
        {
            return m_tops[^1];
        }

        var t = f - i;
        return m_tops[i] + ((m_tops[i + 1] - m_tops[i]) * t);
    }

    private enum LimbAim
    {
        /// <summary>Along the body's own down direction, turned out by the spread.</summary>
        BodyDown,

        /// <summary>Straight toward the ground, turned out by the spread.</summary>
        WorldDown,

        /// <summary>In toward the middle of the body.</summary>
        BodyMiddle,
    }

    private readonly record struct LimbPose(LimbAim Aim, float SpreadDegrees, float Reach);

    /// <summary>A turn and shift of the play plane: x' = a·x + c·y + tx, y' = b·x + d·y + ty.</summary>
    private readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
    {
        public static Affine Of(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

        /// <summary>A turn by <paramref name="radians"/> counter-clockwise about <paramref name="pivot"/>.</summary>
        public static Affine Turn(Vector2 pivot, float radians)
        {
            var (sin, cos) = MathF.SinCos(radians);
            return new Affine(cos, sin, -sin, cos, pivot.X - (cos * pivot.X) + (sin * pivot.Y), pivot.Y - (sin * pivot.X) - (cos * pivot.Y));
        }

        public Vector2 Apply(Vector2 p) => new((A * p.X) + (C * p.Y) + Tx, (B * p.X) + (D * p.Y) + Ty);

        /// <summary>This, then <paramref name="next"/>.</summary>
        public Affine Then(in Affine next) => new(
            (next.A * A) + (next.C * B),
            (next.B * A) + (next.D * B),
            (next.A * C) + (next.C * D),
            (next.B * C) + (next.D * D),
            (next.A * Tx) + (next.C * Ty) + next.Tx,
            (next.B * Tx) + (next.D * Ty) + next.Ty);
    }
}
