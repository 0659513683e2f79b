/*
 * Drives a character's Set method over small sets of looks and checks which look, tilt, figure and
 * handle positions come out. Start fills a sprite library from the looks, builds the scene in a
 * headless host, runs one frame and seeds the random source. It returns a fixture through which a
 * test calls Set and then reads the state back. The first Set in a scene follows rules of its own,
 * so tests of later behaviour call it once before they measure, and tests of varying outcomes
 * start a fresh fixture per seed.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Rendering;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// How each new figure gets its look, through a small character: one resolver per body part over a
/// library holding every look's label, two handles, the posable figure, its handles' group and the
/// alternative figure.
/// </summary>
public class CharacterLookTests
{
    /// <summary>
    /// Names both the library categories and the part objects. The order must match the label array
    /// in Start, which pairs the two by index; a swap there would file a hand's sprite under a
    /// foot.
    /// </summary>
    private static readonly string[] Categories = ["head", "body", "handL", "handR", "footL", "footR", "backH"];

    /// <summary>
    /// What one test works on. Host and Character are null until Start and its scene callback
    /// assign them, so a fixture is only usable once Start has returned it. The test owns it and
    /// disposes it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public GameTestHost Host = null!;
        public CharacterObj Character = null!;
        public SpriteLibrary Library = new();
        public readonly Dictionary<string, SpriteResolver> Parts = [];
        public readonly List<SceneObject> Handles = [];
        public Texture Texture = new(4, 4, "looks");

        public LabelData[] Looks => Character.m_labelDatas;

        public void Dispose()
        {
            // The engine goes first, because its scene's renderers show sprites cut from this
            // texture.
            Host.Dispose();
            Texture.Dispose();
        }

        /// <summary>The part's object is shown and its resolver shows the look's sprite for it.</summary>
        public void AssertShows(string part, string label)
        {
            var resolver = Parts[part];
            Assert.True(resolver.SceneObject.ActiveSelf, $"{part} hidden");
            Assert.Equal((part, label), (resolver.Category, resolver.Label));
            // Each label has a Sprite object of its own over the one shared texture, so identity
            // tells apart looks whose pictures are the same.
            Assert.Same(Library.GetSprite(part, label), resolver.SceneObject.GetBehaviour<SpriteRenderer>()!.Sprite);
        }

        /// <summary>Every part as the current look has it.</summary>
        public void AssertCurrentLook()
        {
            // Num indexes the look array. The body is checked before the branch because both kinds
            // of look show it.
            var look = Looks[Character.Num];
            AssertShows("body", look.body);
            string[] limbs = ["head", "handL", "handR", "footL", "footR"];
            if (look.isBodyOnly)
            {
                foreach (var part in limbs)
                {
                    Assert.False(Parts[part].SceneObject.ActiveSelf, $"{part} shown on a body-only look");
                }

                // Hidden whatever isBackHair says: a body-only look returns here before that flag
                // is read.
                Assert.False(Parts["backH"].SceneObject.ActiveSelf);
                return;
            }

            AssertShows("head", look.head);
            AssertShows("handL", look.handL);
            AssertShows("handR", look.handR);
            AssertShows("footL", look.footL);
            AssertShows("footR", look.footR);
            if (look.isBackHair)
            {
                AssertShows("backH", look.backH);
            }
            else
            {
                Assert.False(Parts["backH"].SceneObject.ActiveSelf, "back hair shown on a look without it");
            }
        }
    }

    /// <summary>
    /// Builds labels unique to look and part: Look("a") has the head label "a-head". The back hair
    /// label is filled in even when backHair is false, so only the flag tells whether that part
    /// should show.
    /// </summary>
    private static LabelData Look(string name, bool backHair = false, bool bodyOnly = false) => new()
    {
        head = name + "-head",
        body = name + "-body",
        handL = name + "-handL",
        handR = name + "-handR",
        footL = name + "-footL",
        footR = name + "-footR",
        backH = name + "-backH",
        isBackHair = backHair,
        isBodyOnly = bodyOnly,
    };

    /// <summary>
    /// The seed decides the draws of later Set calls, charaSize bounds the first draw, and
    /// gorillaRate sets how often a later Set brings the alternative figure (0 for never, 1 for
    /// each time).
    /// </summary>
    private static Fixture Start(LabelData[] looks, int charaSize, float gorillaRate, int seed = 1)
    {
        var f = new Fixture();
        foreach (var look in looks)
        {
            // Same order as Categories, since the loop below matches them by index.
            string[] labels = [look.head, look.body, look.handL, look.handR, look.footL, look.footR, look.backH];
            for (var i = 0; i < Categories.Length; i++)
            {
                f.Library.Add(Categories[i], labels[i], new Sprite(f.Texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name: labels[i]));
            }
        }

        f.Host = GameTestHost.StartScene(_ =>
        {
            var root = new SceneObject("Character");
            root.AddBehaviour(new SpriteLibraryHolder { Library = f.Library });
            var chara = new SceneObject("Chara", root);
            // A starting tilt other than zero lets a test tell a rotation left alone from one
            // reset to upright.
            chara.Transform.LocalRotation = Rotations.AboutZ(12f);
            foreach (var category in Categories)
            {
                var part = new SceneObject(category, chara);
                part.AddBehaviour<SpriteRenderer>();
                f.Parts[category] = part.AddBehaviour<SpriteResolver>();
            }

            var iks = new SceneObject("IKs", root);
            var limiters = new IKSpriteObj[2];
            for (var i = 0; i < limiters.Length; i++)
            {
                var center = new SceneObject("Shoulder" + i, chara);
                center.Transform.LocalPosition = new Vector3(i == 0 ? -0.3f : 0.3f, 0.7f, 0f);
                var handle = new SceneObject("Handle" + i, iks);
                handle.Transform.LocalPosition = new Vector3(i == 0 ? -0.9f : 0.9f, 0.3f, 0f);
                f.Handles.Add(handle);
                // The limiter sits on a child of the handle, so a test moves the handle itself and
                // not the object carrying IKSpriteObj.
                limiters[i] = new SceneObject("Grab", handle) { Tag = "IKObj" }.AddBehaviour(new IKSpriteObj { m_center = center });
            }

            var gorilla = new SceneObject("Gorilla", root);
            // Starts tilted, so finding it upright after Set proves that Set turned it.
            gorilla.Transform.LocalRotation = Rotations.AboutZ(30f);
            gorilla.SetActive(false);

            f.Character = root.AddBehaviour(new CharacterObj
            {
                m_head = new SRData(f.Parts["head"], "head"),
                m_body = new SRData(f.Parts["body"], "body"),
                m_handL = new SRData(f.Parts["handL"], "handL"),
                m_handR = new SRData(f.Parts["handR"], "handR"),
                m_footL = new SRData(f.Parts["footL"], "footL"),
                m_footR = new SRData(f.Parts["footR"], "footR"),
                m_backH = new SRData(f.Parts["backH"], "backH"),
                m_labelDatas = looks,
                m_charaSize = charaSize,
                m_iks = iks,
                m_chara = chara,
                m_gorilla = gorilla,
                m_ikSprites = limiters,
                m_gorillaRate = gorillaRate,
            });
        });
        f.Host.Step();
        // Seeded after the first frame, so nothing drawn while the scene starts can shift the
        // sequence the test's own Set calls get.
        f.Host.Engine.Random.Seed(seed);
        return f;
    }

    /// <summary>
    /// Five looks leave three to choose from once the last two are ruled out. Index 2 is body-only,
    /// and 0 and 4 have back hair, so a long run passes through each kind of change.
    /// </summary>
    private static LabelData[] Five() => [Look("a", backHair: true), Look("b"), Look("c", bodyOnly: true), Look("d"), Look("e", backHair: true)];

    private static float Tilt(CharacterObj c) => Rotations.ZDegrees(c.m_chara.Transform.LocalRotation);

    [Fact]
    public void ALookNeverRepeatsEitherOfTheLastTwoAndEveryLookComesUp()
    {
        using var f = Start(Five(), charaSize: 5, gorillaRate: 0f, seed: 7);
        var shown = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            f.Character.Set();
            shown.Add(f.Character.Num);
            f.AssertCurrentLook();
        }

        for (var i = 1; i < shown.Count; i++)
        {
            Assert.NotEqual(shown[i - 1], shown[i]);
            // The second look has only one before it; from the third on, two are ruled out.
            if (i >= 2)
            {
                Assert.NotEqual(shown[i - 2], shown[i]);
            }
        }

        // Every look, the last one included, is drawn.
        for (var look = 0; look < 5; look++)
        {
            Assert.Contains(look, shown);
        }
    }

    [Fact]
    public void WithThreeLooksAndTwoShownTheThirdComesEveryTime()
    {
        using var f = Start([Look("a"), Look("b"), Look("c")], charaSize: 3, gorillaRate: 0f, seed: 3);
        f.Character.Set();
        f.Character.Set();
        var older = -1;
        var last = f.Character.Num;
        for (var i = 0; i < 30; i++)
        {
            var before = f.Character.Num;
            f.Character.Set();
            // The first pass only records a pair. After that the indices 0, 1 and 2 add up to 3,
            // so the look not among the last two is 3 minus both: after 1 and then 2, 3 - 1 - 2 =
            // 0.
            if (older >= 0)
            {
                Assert.Equal(3 - older - last, f.Character.Num);
            }

            older = before;
            last = f.Character.Num;
        }
    }

    [Fact]
    public void TheFirstLookOfASceneComesFromTheFirstLooksUntiltedAndNeverTheAlternativeFigure()
    {
        var drawn = new HashSet<int>();
        // Only a scene's first Set is under test, so each seed needs a scene of its own.
        for (var seed = 1; seed <= 40; seed++)
        {
            // Even a rate of 1 gives the posable figure on the first Set.
            using var f = Start(Five(), charaSize: 2, gorillaRate: 1f, seed: seed);
            f.Character.Set();
            Assert.False(f.Character.IsGorilla);
            // With charaSize 2 the first draw is limited to looks 0 and 1, though five exist.
            Assert.InRange(f.Character.Num, 0, 1);
            drawn.Add(f.Character.Num);
            // Still the angle the scene was built with: the first Set leaves the rotation as it
            // is.
            Assert.Equal(12f, Tilt(f.Character), 3);
            Assert.True(f.Character.m_chara.ActiveSelf);
            Assert.True(f.Character.m_iks.ActiveSelf);
            Assert.False(f.Character.m_gorilla.ActiveSelf);
            f.AssertCurrentLook();
        }

        Assert.Equal([0, 1], drawn.Order());
    }

    [Fact]
    public void LaterLooksTiltTheFigureByAWholeNumberOfDegreesFromMinus90To89()
    {
        using var f = Start(Five(), charaSize: 5, gorillaRate: 0f, seed: 11);
        // Spends the untilted first Set, so the samples below hold only drawn tilts.
        f.Character.Set();
        var tilts = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            f.Character.Set();
            var tilt = Tilt(f.Character);
            // The margin allows for rounding when the angle is read back from a quaternion.
            Assert.InRange(tilt, -90.001f, 89.001f);
            Assert.Equal(MathF.Round(tilt), tilt, 2);
            tilts.Add(tilt);
        }

        // Spread over the whole range, both sides of upright.
        Assert.True(tilts.Min() < -80f && tilts.Max() > 80f, $"tilts from {tilts.Min()} to {tilts.Max()}");
        // There are 180 whole degrees from -90 to 89, so 400 draws from the full range give well
        // over 100 different ones.
        Assert.True(tilts.Distinct().Count() > 100);
    }

    [Fact]
    public void ABodyOnlyLookHidesTheOtherPartsAndTheNextLookShowsThemAgain()
    {
        // Look 0 first (the first draw has one look to choose from), then 1 and 2 in either order.
        LabelData[] looks = [Look("hair", backHair: true), Look("body", bodyOnly: true), Look("plain")];
        // One scene can show only one successor. With three looks and the last two ruled out, the
        // order set by the second draw repeats: 0, 1, 2, 0 puts look 2 after the body-only one,
        // and 0, 2, 1, 0 puts look 0 there. Hence several seeds.
        var afterBodyOnly = new HashSet<int>();
        for (var seed = 1; seed <= 10; seed++)
        {
            using var f = Start(looks, charaSize: 1, gorillaRate: 0f, seed: seed);
            var previous = -1;
            for (var i = 0; i < 6; i++)
            {
                f.Character.Set();
                f.AssertCurrentLook();
                if (previous == 1)
                {
                    afterBodyOnly.Add(f.Character.Num);
                }

                previous = f.Character.Num;
            }
        }

        // Both a look with back hair and one without have followed the body-only look.
        Assert.Equal([0, 2], afterBodyOnly.Order());
    }

    [Fact]
    public void WithRateZeroTheAlternativeFigureNeverComes()
    {
        using var f = Start(Five(), charaSize: 5, gorillaRate: 0f, seed: 5);
        for (var i = 0; i < 200; i++)
        {
            f.Character.Set();
            Assert.False(f.Character.IsGorilla);
            Assert.False(f.Character.m_gorilla.ActiveSelf);
            Assert.True(f.Character.m_chara.ActiveSelf && f.Character.m_iks.ActiveSelf);
        }
    }

    [Fact]
    public void WithRateOneEveryLaterSetShowsTheUprightAlternativeFigureAndKeepsTheLook()
    {
        using var f = Start(Five(), charaSize: 5, gorillaRate: 1f, seed: 5);
        f.Character.Set();
        // The first Set gives the posable figure even at rate 1; its look and tilt are what the
        // later calls must leave untouched.
        var look = f.Character.Num;
        var tilt = Tilt(f.Character);
        for (var i = 0; i < 20; i++)
        {
            f.Character.Set();
            Assert.True(f.Character.IsGorilla);
            Assert.True(f.Character.m_gorilla.ActiveSelf);
            Assert.Equal(Quaternion.Identity, f.Character.m_gorilla.Transform.LocalRotation);
            Assert.False(f.Character.m_chara.ActiveSelf);
            Assert.False(f.Character.m_iks.ActiveSelf);
            Assert.Equal(look, f.Character.Num);
            Assert.Equal(tilt, Tilt(f.Character));
            // Holds although the posable figure is hidden: its parent m_chara is switched off,
            // while each part keeps its own active flag.
            f.AssertCurrentLook();
        }

        // Back to the posable figure with the next ordinary look.
        f.Character.m_gorillaRate = 0f;
        f.Character.Set();
        Assert.False(f.Character.IsGorilla);
        Assert.False(f.Character.m_gorilla.ActiveSelf);
        Assert.True(f.Character.m_chara.ActiveSelf && f.Character.m_iks.ActiveSelf);
        // The look from before the alternative figure still counts as the last one shown, so it
        // can't come straight back.
        Assert.NotEqual(look, f.Character.Num);
    }

    /// <summary>
    /// Rate 0 checks the ordinary path. At rate 1 the first round still gives the posable figure,
    /// and the second and third give the alternative one.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void EverySetPutsTheHandlesBackToRest(float gorillaRate)
    {
        using var f = Start(Five(), charaSize: 5, gorillaRate: gorillaRate, seed: 2);
        var rest = new Vector3[f.Handles.Count];
        for (var i = 0; i < rest.Length; i++)
        {
            rest[i] = f.Character.m_ikSprites[i].FirstPos;
            // The rest position differs from where the handle stands before any Set, so the check
            // below can't pass on the starting layout.
            Assert.NotEqual(f.Handles[i].Transform.LocalPosition, rest[i]);
        }

        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < f.Handles.Count; i++)
            {
                // A different spot for each round and handle, away from rest: handle 1 in round 1
                // goes to (3, -1, 0).
                f.Handles[i].Transform.Position = new Vector3(round + 2f, -i, 0f);
            }

            f.Character.Set();
            for (var i = 0; i < f.Handles.Count; i++)
            {
                Assert.Equal(rest[i], f.Handles[i].Transform.LocalPosition);
            }
        }
    }
}
