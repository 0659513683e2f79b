using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content.Art;

namespace PoseStack.Game.Tests.Art;

public class GameArtTests
{
    private static readonly Lazy<GameArt> Art = new(GameArt.Build);

    [Fact]
    public void LooksCoverTheRangeTheCharacterNeeds()
    {
        var looks = CharacterLooks.All;
        Assert.True(looks.Count >= 10);
        Assert.True(Count(looks, l => l.IsBodyOnly) >= 2);
        Assert.True(Count(looks, l => l.HasBackHair) >= 2);
        Assert.True(Count(looks, l => !l.HasBackHair && !l.IsBodyOnly) >= 2);

        // The first draw of a round picks among the first six: those are everyday looks.
        for (var i = 0; i < 6; i++)
        {
            Assert.False(looks[i].IsBodyOnly);
        }

        var labels = new HashSet<string>();
        var faces = new HashSet<FaceExpression>();
        var outfits = new HashSet<Outfit>();
        foreach (var look in looks)
        {
            Assert.True(labels.Add(look.Label), $"label {look.Label} repeats");
            if (!look.IsBodyOnly)
            {
                faces.Add(look.Face);
                outfits.Add(look.Outfit);
            }
        }

        Assert.True(faces.Count >= 8);
        Assert.Equal(Count(looks, l => !l.IsBodyOnly), outfits.Count);
    }

    [Fact]
    public void EveryLookHasASpriteInEverySlotItShows()
    {
        var library = Art.Value.Character;
        foreach (var look in CharacterLooks.All)
        {
            foreach (var category in GameArt.CategoriesOf(look))
            {
                Assert.True(library.Contains(category, look.Label), $"{look.Label} has no {category}");
            }

            Assert.Equal(look.HasBackHair, library.Contains(ArtNames.BackHair, look.Label));
            Assert.Equal(!look.IsBodyOnly, library.Contains(ArtNames.Head, look.Label));
        }
    }

    /// <summary>The least opacity of a pixel counted as ink.</summary>
    private const int VisibleInk = 96;

    [Fact]
    public void EverySpriteHasInkInsideAndAClearBorderToTraceFrom()
    {
        var all = new List<Sprite>();
        foreach (var atlas in Art.Value.Atlases)
        {
            all.AddRange(atlas.Sprites.Values);
        }

        Assert.True(all.Count > 120);
        var faults = new List<string>();
        foreach (var sprite in all)
        {
            var r = sprite.Rect;
            var t = sprite.Texture;
            int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.XMax - 1, y1 = (int)r.YMax - 1;
            var border = 0;
            var opaque = 0;
            var where = "";
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var a = Texture.AlphaOf(t.GetPixel(x, y));
                    if ((x == x0 || x == x1 || y == y0 || y == y1) && a > 0)
                    {
                        where = border++ == 0 ? $" (first at {x - x0}, {y - y0})" : where;
                    }

                    // Ink laid on as a glow, as translucent as the win screen's burst, counts as ink.
                    opaque += a >= VisibleInk ? 1 : 0;
                }
            }

            if (border > 0)
            {
                faults.Add($"{sprite.Name} has {border} inked pixels on its border{where}");
            }

            if (opaque < r.Width * r.Height / 12)
            {
                faults.Add($"{sprite.Name} is mostly empty");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The win screen lays its burst over the finished tower: its rays and glow are translucent so
    /// the tower shows through them, and only the confetti, out at the rim, are opaque.
    /// </summary>
    [Fact]
    public void TheWinBurstLetsTheTowerShowThroughAllButItsConfetti()
    {
        var sprite = Find(ArtNames.UiBurst);
        var r = sprite.Rect;
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var most = 0;
        var glow = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                // Inside the ring where confetti begin (110 pixels out, less their size).
                if (System.Numerics.Vector2.Distance(new System.Numerics.Vector2(x + 0.5f, y + 0.5f), centre) < 95f)
                {
                    var a = Texture.AlphaOf(sprite.Texture.GetPixel(x, y));
                    most = System.Math.Max(most, a);
                    glow += a > 0 ? 1 : 0;
                }
            }
        }

        Assert.True(glow > 20000, $"the burst's middle is drawn in only {glow} pixels");
        Assert.True(most <= 150, $"the burst's middle is {most}/255 opaque and hides the tower behind it");
    }

    public static TheoryData<string, float, float> Sizes => new()
    {
        { ArtNames.Piece(ArtNames.Body, "Sunny"), CharacterRig.BodyWidth, CharacterRig.BodyHeight },
        { ArtNames.Piece(ArtNames.Head, "Sunny"), CharacterRig.HeadSize, CharacterRig.HeadSize },
        { ArtNames.Piece(ArtNames.Body, "Bear"), CharacterRig.CostumeWidth, CharacterRig.CostumeHeight },
        { ArtNames.Gorilla, CharacterRig.GorillaWidth, CharacterRig.GorillaHeight },
        { ArtNames.FloorGrass, 7f, 1.2f },
        { ArtNames.FloorStage, 7f, 1.2f },
        { ArtNames.FloorIce, 7f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PiecesHaveTheirWorldSize(string name, float width, float height)
    {
        var sprite = Find(name);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.InRange(sprite.WorldSize.X, width - 0.001f, width + 0.001f);
        Assert.InRange(sprite.WorldSize.Y, height - 0.001f, height + 0.001f);
    }

    [Fact]
    public void PivotsSitAtTheJointsTheRigUses()
    {
        var library = Art.Value.Character;
        foreach (var look in CharacterLooks.All)
        {
            if (look.IsBodyOnly)
            {
                // The costume's soles stand where a posed figure's soles stand.
                var costume = library.GetSprite(ArtNames.Body, look.Label)!;
                Assert.InRange(costume.LocalBounds.Y + CharacterRig.Margin / 100f, CharacterRig.SoleY - 0.01f, CharacterRig.SoleY + 0.01f);
                continue;
            }

            var body = library.GetSprite(ArtNames.Body, look.Label)!;
            Assert.InRange(-body.LocalBounds.Y, CharacterRig.BodyBelowHip - 0.001f, CharacterRig.BodyBelowHip + 0.001f);
            Assert.InRange(body.LocalBounds.YMax, CharacterRig.Neck.Y, CharacterRig.Neck.Y + 0.1f);
            var head = library.GetSprite(ArtNames.Head, look.Label)!;
            Assert.InRange(-head.LocalBounds.Y, CharacterRig.HeadBelowNeck - 0.001f, CharacterRig.HeadBelowNeck + 0.001f);

            // Limbs hang from their pivot: the segment reaches its length below, plus the round cap.
            foreach (var (category, length) in new[] { (ArtNames.ArmUpperL, CharacterRig.UpperArmLength), (ArtNames.LegUpperR, CharacterRig.ThighLength), (ArtNames.FootL, CharacterRig.ShinLength), (ArtNames.HandR, CharacterRig.LowerArmLength) })
            {
                var limb = library.GetSprite(category, look.Label)!;
                Assert.InRange(-limb.LocalBounds.Y, length, length + 0.2f);
            }

            // Shoes point away from the body: the left foot reaches further left than right, and the other way round.
            var footL = library.GetSprite(ArtNames.FootL, look.Label)!.LocalBounds;
            var footR = library.GetSprite(ArtNames.FootR, look.Label)!.LocalBounds;
            Assert.True(-footL.X > footL.XMax && footR.XMax > -footR.X);
        }

        Assert.InRange(CharacterRig.HeadTopY - CharacterRig.SoleY, 3.0f, 3.3f);
    }

    [Fact]
    public void FloorsHaveAFlatWalkableTopAtTheirPivot()
    {
        foreach (var name in new[] { ArtNames.FloorGrass, ArtNames.FloorStage, ArtNames.FloorIce })
        {
            var sprite = Find(name);
            var r = sprite.Rect;
            var top = (int)(r.Y + sprite.Pivot.Y * r.Height) - 1;

            // The row under the pivot is solid across the middle, and nothing stands above it.
            for (var x = (int)r.X + 30; x < r.XMax - 30; x++)
            {
                Assert.Equal(255, Texture.AlphaOf(sprite.Texture.GetPixel(x, top)));
                Assert.Equal(0, Texture.AlphaOf(sprite.Texture.GetPixel(x, top + 1)));
            }
        }
    }

    /// <summary>
    /// The box costume has no foot handles, so nothing below its box looks like the trousers and
    /// shoes a posable look's foot handles move: its legs and feet are in its own metal and card,
    /// with no more than a stray pixel in the colours of its leg wear or shoes.
    /// </summary>
    [Fact]
    public void TheBoxCostumesLegsAreNoTrousersAndShoes()
    {
        var look = CharacterLooks.Find("Box");
        var sprite = Art.Value.Character.GetSprite(ArtNames.Body, look.Label)!;
        var (x0, y0) = ((int)sprite.Rect.X, (int)sprite.Rect.Y);
        int legs = 0, dressed = 0;

        // Row 0 is the soles' margin; the box itself begins a little below the hip.
        for (var y = y0; y < y0 + CostumePainter.HipY - 25; y++)
        {
            for (var x = x0; x < (int)sprite.Rect.XMax; x++)
            {
                var pixel = sprite.Texture.GetPixel(x, y);
                if (Texture.AlphaOf(pixel) < VisibleInk)
                {
                    continue;
                }

                legs++;
                var c = new Color((pixel & 0xFF) / 255f, ((pixel >> 8) & 0xFF) / 255f, ((pixel >> 16) & 0xFF) / 255f, 1f);
                dressed += Near(c, look.Bottom) || Near(c, look.Shoes) ? 1 : 0;
            }
        }

        Assert.True(legs > 2000, $"only {legs} pixels of legs");
        Assert.True(dressed * 100 < legs, $"{dressed} of the box costume's {legs} leg and foot pixels are in its trousers' or shoes' colours");

        static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.15f;
    }

    [Fact]
    public void LooksDifferFromEachOther()
    {
        var library = Art.Value.Character;
        foreach (var category in new[] { ArtNames.Head, ArtNames.Body, ArtNames.FootR })
        {
            var seen = new HashSet<ulong>();
            foreach (var look in CharacterLooks.All)
            {
                var sprite = library.GetSprite(category, look.Label);
                if (sprite is not null)
                {
                    Assert.True(seen.Add(Fingerprint(sprite)), $"{category}/{look.Label} looks like another look's");
                }
            }
        }
    }

    [Fact]
    public void AllTheSceneArtIsThere()
    {
        foreach (var field in typeof(ArtNames).GetFields())
        {
            var name = (string)field.GetValue(null)!;
            if (name.Contains('/'))
            {
                Assert.True(Art.Value.Sprites.ContainsKey(name), $"no sprite {name}");
            }
        }
    }

    /// <summary>The logo's first frame waits for its emblem alone: a small atlas of its own, the same one the rest of the art then holds.</summary>
    [Fact]
    public void TheLogoEmblemPaintsApartAndTheSharedArtReusesIt()
    {
        var emblem = GameArt.LogoEmblem;
        Assert.Equal(ArtNames.LogoEmblem, emblem.Name);
        Assert.True(emblem.Texture.Width * emblem.Texture.Height <= 512 * 512, $"the emblem's atlas is {emblem.Texture.Width}x{emblem.Texture.Height}");
        Assert.Equal(Fingerprint(Art.Value.Sprites[ArtNames.LogoEmblem]), Fingerprint(emblem));

        GameArt.PaintInBackground();
        Assert.Same(emblem, GameArt.Shared[ArtNames.LogoEmblem]);
        Assert.Same(GameArt.Shared, GameArt.Shared);
    }

    private static Sprite Find(string name)
    {
        var slash = name.IndexOf('/');
        return Art.Value.Sprites.TryGetValue(name, out var s) ? s : Art.Value.Character.GetSprite(name[..slash], name[(slash + 1)..])!;
    }

    private static ulong Fingerprint(Sprite sprite)
    {
        var hash = 14695981039346656037ul;
        for (var y = (int)sprite.Rect.Y; y < sprite.Rect.YMax; y++)
        {
            for (var x = (int)sprite.Rect.X; x < sprite.Rect.XMax; x++)
            {
                hash = (hash ^ sprite.Texture.GetPixel(x, y)) * 1099511628211ul;
            }
        }

        return hash;
    }

    private static int Count(IReadOnlyList<CharacterLook> looks, Func<CharacterLook, bool> test)
    {
        var n = 0;
        foreach (var look in looks)
        {
            n += test(look) ? 1 : 0;
        }

        return n;
    }
}
