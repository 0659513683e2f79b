using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class AutoPlayerTests
{
    private const string Won = "ゲームクリア";
    private const string Lost = "ゲームオーバー";

    /// <summary>Ten minutes of game time: far more than a round of ten figures takes.</summary>
    private const int MaxRoundFrames = 60 * 60 * 10;

    /// <summary>
    /// The player thinks over the round as it stands: the same seed deals the same looks and tilts,
    /// so it poses the same way at every drop; another seed deals others, and it poses otherwise
    /// (the round's first figure stands upright on the bare floor in every round, so only the
    /// poses together tell the seeds apart).
    /// </summary>
    [Fact]
    public void ASeedReplaysTheRoundExactlyAndAnotherSeedPosesOtherwise()
    {
        var first = Play(1);
        var again = Play(1);
        var other = Play(2);

        Assert.Equal(first.End, again.End);
        Assert.Equal(first.EndFrame, again.EndFrame);
        Assert.Equal(first.Figures, again.Figures);
        Assert.Equal(first.Poses, again.Poses);
        Assert.NotEqual(first.Poses, other.Poses);
    }

    [Fact]
    public void EveryDropIsPosedWithinReachAndWaitsForTheTowerToRest()
    {
        var drops = 0;
        Play(1, onDrop: (manager, character) =>
        {
            drops++;
            Assert.Equal(GameManager.Mode.IK, manager.NowMode);
            Assert.False(manager.IsFall);
            Assert.Equal(0, manager.FallObjCount);
            foreach (var limb in character.m_ikSprites)
            {
                var handle = limb.SceneObject.Parent!.Transform.Position;
                var centre = limb.m_center!.Transform.Position;
                var reach = Vector2.Distance(new Vector2(handle.X, handle.Y), new Vector2(centre.X, centre.Y));
                Assert.True(reach <= limb.LimitDis + 1e-4f, $"{limb.SceneObject.Parent!.Name} {reach} from its centre, reach {limb.LimitDis}");
            }

            var body = character.SceneObject.FindChild("BodyGrab")!.GetBehaviour<CharaTransferObj>()!;
            Assert.InRange(character.Transform.Position.X, body.FirstPos.X - body.LimitDis, body.FirstPos.X + body.LimitDis);
        });

        Assert.True(drops >= 2, $"{drops} drops");
    }

    /// <summary>
    /// The player judges each pose by the figure it pictures before it moves a limb: for each drop
    /// of a round (upright, tilted, limbless, the alternative figure), the box round the figure it
    /// pictured for its chosen pose is the box round the figure the snapshot makes once posed,
    /// within a few pixels' outline and fringe.
    /// </summary>
    [Fact]
    public void ThePlayerPicturesTheFigureTheSnapshotMakes()
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Seed = 1;
            o.Autoplay = true;
        });
        var checkedFigures = 0;
        var thought = false;
        (Vector2 Min, Vector2 Max)? pictured = null;
        var figures = 0;
        host.StepUntil(
            () =>
            {
                // In the frame the thinking ends, before the first move toward the pose.
                var planner = host.Engine.Scenes.FindByPath("IKMode")!.GetBehaviour<AutoPlayer>()!.Planner;
                if (planner.Done && !thought)
                {
                    pictured = planner.PictureOfPlan();
                    figures = HeightMeasurement.Instance!.CharaParent.ChildCount;
                }

                thought = planner.Done;
                var tower = HeightMeasurement.Instance!.CharaParent;
                if (pictured is { } box && tower.ChildCount > figures)
                {
                    var (min, max) = SnapshotBox(tower.GetChild(figures));
                    Assert.InRange(min.X, box.Min.X - 0.05f, box.Min.X + 0.05f);
                    Assert.InRange(min.Y, box.Min.Y - 0.05f, box.Min.Y + 0.05f);
                    Assert.InRange(max.X, box.Max.X - 0.05f, box.Max.X + 0.05f);
                    Assert.InRange(max.Y, box.Max.Y - 0.05f, box.Max.Y + 0.05f);
                    pictured = null;
                    checkedFigures++;
                }

                return checkedFigures == 6 || GameManager.Instance!.NowMode is GameManager.Mode.Clear or GameManager.Mode.Over;
            },
            MaxRoundFrames);

        Assert.True(checkedFigures >= 6, $"{checkedFigures} figures checked");
    }

    /// <summary>The box round a figure's drawn pixels (its body and both hands), from its middle, in world units.</summary>
    private static (Vector2 Min, Vector2 Max) SnapshotBox(SceneObject figure)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var part in new[] { figure, figure.GetChild(0), figure.GetChild(1) })
        {
            if (part.GetBehaviour<SpriteRenderer>()?.Sprite is not { } sprite || sprite.Texture.VisibleBounds() is not { Width: > 0 } seen)
            {
                continue;
            }

            var origin = sprite.LocalBounds;
            min = Vector2.Min(min, new Vector2(origin.XMin + (seen.X - sprite.Rect.XMin) / sprite.PixelsPerUnit, origin.YMin + (seen.Y - sprite.Rect.YMin) / sprite.PixelsPerUnit));
            max = Vector2.Max(max, new Vector2(origin.XMin + (seen.X + seen.Width - sprite.Rect.XMin) / sprite.PixelsPerUnit, origin.YMin + (seen.Y + seen.Height - sprite.Rect.YMin) / sprite.PixelsPerUnit));
        }

        return (min, max);
    }

    /// <summary>Plays a seeded autoplay round of the figure-count scene to its end line.</summary>
    private static Round Play(int seed, Action<GameManager, CharacterObj>? onDrop = null)
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Seed = seed;
            o.Autoplay = true;
        });
        string? end = null;
        long endFrame = 0;
        host.Engine.Log.Written += e =>
        {
            if (end is null && e.Message is Won or Lost)
            {
                end = e.Message;
                endFrame = e.Frame;
            }
        };

        var poses = new List<Vector3>();
        var capturing = false;
        host.StepUntil(
            () =>
            {
                var shots = ShotCameraManager.Instance!;
                if (shots.IsShot && !capturing)
                {
                    var character = CharacterObj.Instance!;
                    poses.AddRange(Pose(character));
                    onDrop?.Invoke(GameManager.Instance!, character);
                }

                capturing = shots.IsShot;
                return end is not null;
            },
            MaxRoundFrames);

        return new Round(end!, endFrame, HeightMeasurement.Instance!.CharaParent.ChildCount, poses);
    }

    /// <summary>Where the character and each of its limb handles are.</summary>
    private static Vector3[] Pose(CharacterObj character)
    {
        var pose = new Vector3[character.m_ikSprites.Length + 1];
        pose[0] = character.Transform.Position;
        for (var i = 0; i < character.m_ikSprites.Length; i++)
        {
            pose[i + 1] = character.m_ikSprites[i].SceneObject.Parent!.Transform.Position;
        }

        return pose;
    }

    /// <summary>How a round ended, and where the character and its handles were at each drop, one after another.</summary>
    private sealed record Round(string End, long EndFrame, int Figures, List<Vector3> Poses);
}
