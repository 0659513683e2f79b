using System.Numerics;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// All of the game's art, painted in code at load time into four atlases: the character's
/// pieces (filed in a sprite library by category and look label), the world (gorilla, floors,
/// sky decorations), the interface, and the logo's emblem on its own. Sprites are 100 pixels per
/// world unit.
/// </summary>
public sealed class GameArt
{
    private static readonly Lazy<Atlas> s_logo = new(() => BuildLogo().Build());

    private static readonly Lazy<GameArt> s_shared = new(() => Build(s_logo.Value));

    private readonly Dictionary<string, Sprite> _sprites;

    private GameArt(List<Atlas> atlases, SpriteLibrary character, Dictionary<string, Sprite> sprites)
    {
        Atlases = atlases;
        Character = character;
        _sprites = sprites;
    }

    /// <summary>
    /// The process's one copy, painted on first use: scenes reload every round, the art does not
    /// change, so every load shares these textures rather than painting them again.
    /// </summary>
    public static GameArt Shared => s_shared.Value;

    /// <summary>
    /// The logo's emblem, painted on its own: the first frame waits for it alone, and the rest of
    /// the art (<see cref="Shared"/>, which holds it too) paints behind the logo.
    /// </summary>
    public static Sprite LogoEmblem => s_logo.Value[ArtNames.LogoEmblem];

    public IReadOnlyList<Atlas> Atlases { get; }

    /// <summary>The posable character's pieces: category (<see cref="ArtNames"/>) → look label → sprite.</summary>
    public SpriteLibrary Character { get; }

    /// <summary>Every sprite that is not a character piece, by its <see cref="ArtNames"/> name.</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    public Sprite this[string name] =>
        _sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"no sprite '{name}'");

    /// <summary>
    /// Starts painting <see cref="Shared"/> on a background thread, if nothing has yet, and returns
    /// at once; its first use waits for the painting to end.
    /// </summary>
    public static void PaintInBackground()
    {
        if (!s_shared.IsValueCreated)
        {
            new Thread(static () => _ = s_shared.Value) { IsBackground = true, Name = "art painting" }.Start();
        }
    }

    /// <summary>Paints a fresh copy of everything (about 50 ms warm, under 100 ms cold, on all cores).</summary>
    public static GameArt Build() => Build(BuildLogo().Build());

    private static GameArt Build(Atlas logo)
    {
        var character = BuildCharacter();
        var world = BuildWorld();
        var ui = BuildUi();
        var atlases = new List<Atlas>(4);

        // The atlases paint in parallel inside; building them side by side as well keeps every core busy.
        Parallel.Invoke(
            () => character.Atlas = character.Builder.Build(),
            () => world.Atlas = world.Builder.Build(),
            () => ui.Atlas = ui.Builder.Build());
        atlases.Add(character.Atlas!);
        atlases.Add(world.Atlas!);
        atlases.Add(ui.Atlas!);
        atlases.Add(logo);

        var library = new SpriteLibrary();
        foreach (var look in CharacterLooks.All)
        {
            foreach (var category in CategoriesOf(look))
            {
                library.Add(category, look.Label, character.Atlas![ArtNames.Piece(category, look.Label)]);
            }
        }

        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var atlas in new[] { world.Atlas!, ui.Atlas!, logo })
        {
            foreach (var (name, sprite) in atlas.Sprites)
            {
                sprites.Add(name, sprite);
            }
        }

        return new GameArt(atlases, library, sprites);
    }

    /// <summary>The categories a look has sprites in: a costume only its body, back hair only for long hair.</summary>
    public static IReadOnlyList<string> CategoriesOf(CharacterLook look)
    {
        if (look.IsBodyOnly)
        {
            return [ArtNames.Body];
        }

        List<string> categories =
        [
            ArtNames.Head, ArtNames.Body, ArtNames.HandL, ArtNames.HandR, ArtNames.FootL, ArtNames.FootR,
            ArtNames.ArmUpperL, ArtNames.ArmUpperR, ArtNames.LegUpperL, ArtNames.LegUpperR,
        ];
        if (look.HasBackHair)
        {
            categories.Add(ArtNames.BackHair);
        }

        return categories;
    }

    private static Pending BuildCharacter()
    {
        var b = new AtlasBuilder("Character", CharacterRig.PixelsPerUnit);
        foreach (var look in CharacterLooks.All)
        {
            var l = look;
            string Name(string category) => ArtNames.Piece(category, l.Label);
            if (l.IsBodyOnly)
            {
                b.Add(Name(ArtNames.Body), CostumePainter.Width, CostumePainter.Height,
                    Pivot(CostumePainter.Width * 0.5f, CostumePainter.HipY, CostumePainter.Width, CostumePainter.Height),
                    p => CostumePainter.Draw(p, l));
                continue;
            }

            b.Add(Name(ArtNames.Head), HeadPainter.Size, HeadPainter.Size,
                Pivot(HeadPainter.Size * 0.5f, HeadPainter.NeckY, HeadPainter.Size, HeadPainter.Size), p => HeadPainter.DrawHead(p, l));
            b.Add(Name(ArtNames.Body), BodyPainter.Width, BodyPainter.Height,
                Pivot(BodyPainter.Width * 0.5f, BodyPainter.HipY, BodyPainter.Width, BodyPainter.Height), p => BodyPainter.Draw(p, l));
            if (l.HasBackHair)
            {
                b.Add(Name(ArtNames.BackHair), HeadPainter.BackWidth, HeadPainter.BackHeight,
                    Pivot(HeadPainter.BackWidth * 0.5f, HeadPainter.BackNeckY, HeadPainter.BackWidth, HeadPainter.BackHeight), p => HeadPainter.DrawBackHair(p, l));
            }

            foreach (var side in new[] { -1, 1 })
            {
                var s = side;
                var left = s < 0;
                b.Add(Name(left ? ArtNames.ArmUpperL : ArtNames.ArmUpperR), LimbPainter.UpperArmWidth, LimbPainter.UpperArmHeight,
                    Pivot(LimbPainter.UpperArmWidth * 0.5f, LimbPainter.ShoulderY, LimbPainter.UpperArmWidth, LimbPainter.UpperArmHeight),
                    p => LimbPainter.DrawUpperArm(p, l));
                b.Add(Name(left ? ArtNames.HandL : ArtNames.HandR), LimbPainter.LowerArmWidth, LimbPainter.LowerArmHeight,
                    Pivot(LimbPainter.LowerArmWidth * 0.5f, LimbPainter.ElbowY, LimbPainter.LowerArmWidth, LimbPainter.LowerArmHeight),
                    p => LimbPainter.DrawLowerArm(p, l, s));
                b.Add(Name(left ? ArtNames.LegUpperL : ArtNames.LegUpperR), LimbPainter.ThighWidth, LimbPainter.ThighHeight,
                    Pivot(LimbPainter.ThighWidth * 0.5f, LimbPainter.HipY, LimbPainter.ThighWidth, LimbPainter.ThighHeight),
                    p => LimbPainter.DrawThigh(p, l));
                b.Add(Name(left ? ArtNames.FootL : ArtNames.FootR), LimbPainter.ShinWidth, LimbPainter.ShinHeight,
                    Pivot(LimbPainter.ShinAxis(s), LimbPainter.KneeY, LimbPainter.ShinWidth, LimbPainter.ShinHeight),
                    p => LimbPainter.DrawShin(p, l, s));
            }
        }

        return new Pending(b);
    }

    private static Pending BuildWorld()
    {
        var b = new AtlasBuilder("World");
        b.Add(ArtNames.Gorilla, CreaturePainter.Width, CreaturePainter.Height,
            Pivot(CreaturePainter.Width * 0.5f, CreaturePainter.FeetY, CreaturePainter.Width, CreaturePainter.Height), CreaturePainter.DrawGorilla);
        var floorPivot = Pivot(WorldPainter.FloorWidth * 0.5f, WorldPainter.FloorTop, WorldPainter.FloorWidth, WorldPainter.FloorHeight);
        b.Add(ArtNames.FloorGrass, WorldPainter.FloorWidth, WorldPainter.FloorHeight, floorPivot, WorldPainter.DrawGrassFloor);
        b.Add(ArtNames.FloorStage, WorldPainter.FloorWidth, WorldPainter.FloorHeight, floorPivot, WorldPainter.DrawStageFloor);
        b.Add(ArtNames.FloorIce, WorldPainter.FloorWidth, WorldPainter.FloorHeight, floorPivot, WorldPainter.DrawIceFloor);
        var centre = new Vector2(0.5f, 0.5f);
        b.Add(ArtNames.Sun, 180, 180, centre, WorldPainter.DrawSun);
        b.Add(ArtNames.Star, 110, 110, centre, WorldPainter.DrawStar);
        b.Add(ArtNames.Flower, 120, 120, centre, WorldPainter.DrawFlower);
        b.Add(ArtNames.Pinwheel, 120, 120, centre, WorldPainter.DrawPinwheel);
        b.Add(ArtNames.Cloud0, 240, 120, centre, p => WorldPainter.DrawCloud(p, 0));
        b.Add(ArtNames.Cloud1, 200, 100, centre, p => WorldPainter.DrawCloud(p, 1));
        b.Add(ArtNames.Cloud2, 300, 140, centre, p => WorldPainter.DrawCloud(p, 2));
        return new Pending(b);
    }

    private static Pending BuildUi()
    {
        var b = new AtlasBuilder("Interface");
        var centre = new Vector2(0.5f, 0.5f);
        b.Add(ArtNames.UiHand, UiPainter.HandSize, UiPainter.HandSize, UiPainter.HandTip / UiPainter.HandSize, UiPainter.DrawHand);
        b.Add(ArtNames.UiBurst, 512, 512, centre, UiPainter.DrawBurst);
        b.Add(ArtNames.UiRainCloud, 320, 280, centre, UiPainter.DrawRainCloud);
        b.Add(ArtNames.UiBadge, 140, 140, centre, UiPainter.DrawBadge);
        return new Pending(b);
    }

    private static AtlasBuilder BuildLogo()
    {
        var b = new AtlasBuilder("Logo");
        b.Add(ArtNames.LogoEmblem, UiPainter.EmblemSize, UiPainter.EmblemSize, new Vector2(0.5f, 0.5f), UiPainter.DrawEmblem);
        return b;
    }

    private static Vector2 Pivot(float x, float y, int width, int height) => new(x / width, y / height);

    private sealed class Pending(AtlasBuilder builder)
    {
        public AtlasBuilder Builder { get; } = builder;

        public Atlas? Atlas { get; set; }
    }
}
