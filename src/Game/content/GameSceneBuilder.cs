using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Cameras;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;
using PoseStack.Game.Content.Art;
using ProjectName;
using Tolvi;
using Vantor;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content;

/// <summary>
/// The round's scene: the floor at y 0 with the tower area above it, the spawn point a little above
/// the tower's top with the posable character on it, the camera rig that follows the spawn point
/// or the newest figure, the sky bands, decorations, the kill zone below, and the round's UI.
/// "Game" is won by a count of figures, "GameHeight" by a height.
/// </summary>
internal static class GameSceneBuilder
{
    public const string FigureSceneName = "Game";
    public const string HeightSceneName = "GameHeight";

    /// <summary>The snapshot's frame: 512 pixels at 100 per unit is 5.12 units, so half of it is 2.56.</summary>
    public const int SnapshotPixels = 512;

    /// <summary>The counter plate at the top of the round's screen; the end screens keep clear of it.</summary>
    public const string CounterName = "Progress";

    private const float DropButtonY = 120f;
    private const float DropButtonHeight = 120f;

    private const float SpawnStartY = 3.6f;

    /// <summary>
    /// The dropped figure's size against the rig's. The tower's height may change by less than 2.5
    /// a reading, so a figure standing on the floor must be shorter than that: at full size (3.1
    /// tall) its first reading would be refused, the spawn point would never rise and the second
    /// figure would appear inside the first. Scaled down, the figure stands 2.2 tall.
    /// </summary>
    private const float CharacterScale = 0.7f;

    /// <summary>
    /// The posing character's size against the rig's: larger than the figure it becomes, so its
    /// handles are easy to hit with a mouse or a finger. The snapshot cameras see a frame larger by
    /// the same ratio, so the figure still comes out at <see cref="CharacterScale"/>.
    /// </summary>
    private const float PoseScale = 1.2f;
    private const float DropHeight = 2.4f;

    /// <summary>
    /// The height round's goal, in world units: about what seven of the 2.2-tall figures reach as
    /// they settle crooked on each other, near the figure-count round's ten figures in effort.
    /// </summary>
    private const float TargetHeight = 5f;

    /// <summary>Floors are drawn 7 units wide; the round's floor is stretched by this much.</summary>
    private const float FloorWidthScale = 1.4f;

    /// <summary>The view centre sits this far below what the cameras follow, so the character is in the upper part of the screen.</summary>
    private static readonly Vector3 FollowOffset = new(0f, -2.2f, -10f);

    /// <summary>
    /// How far the torso slides the character and how much the view shows, all from the floor's
    /// width. The slide carries the character's body just clear of either floor end, so a figure
    /// dropped beside the tower is lost; the view is wide enough to show the character whole at
    /// either end of the slide, so a player always sees both floor ends. A portrait screen's view
    /// grows taller to show that width; a wide screen's keeps <see cref="ViewSize"/> and shows more
    /// sky beside the floor, so the figures stay large on a landscape window.
    /// </summary>
    internal readonly record struct Framing(float FloorHalfWidth, float SlideReach, float ViewWidth)
    {
        /// <summary>
        /// Half the height of the least view: room above the spawn point for the drop and below it
        /// for the floor, which stays clear above the start prompt on any screen shape.
        /// </summary>
        public const float ViewSize = 8f;

        public static Framing For(float floorWidth)
        {
            var floorHalfWidth = floorWidth * 0.5f;
            var slideReach = floorHalfWidth + CharacterRig.CostumeWidth * 0.5f * CharacterScale;
            return new Framing(floorHalfWidth, slideReach, 2f * (slideReach + FigureRadius));
        }

        /// <summary>
        /// No part of the posing character, at any tilt about its hip, lies farther from the hip than
        /// the tip of a stretched arm.
        /// </summary>
        private static float FigureRadius =>
            (CharacterRig.ShoulderR.Length() + CharacterRig.UpperArmLength + CharacterRig.LowerArmLength) * PoseScale;
    }

    /// <summary>The framing of the round's floor, whose art every floor shares.</summary>
    internal static Framing RoundFraming(GameArt art) => Framing.For(art[ArtNames.FloorGrass].WorldSize.X * FloorWidthScale);

    public static void BuildFigureRound(Scene scene) => Build(heightRound: false);

    public static void BuildHeightRound(Scene scene) => Build(heightRound: true);

    private static void Build(bool heightRound)
    {
        var engine = GameEngine.Current!;
        GameLayers.SetCollisions(engine.Physics);
        engine.Physics.Settings = GamePhysics.Settings;
        var art = GameArt.Shared;
        var framing = RoundFraming(art);
        var textures = new SceneObject("SceneTextures").AddBehaviour<SceneTextures>();

        var charas = new SceneObject("Charas");
        charas.AddBehaviour<TowerFoundation>();
        var floorSetting = Floors(art);
        KillZone();
        Decorations(art);

        var popPos = new SceneObject("PopPos");
        popPos.Transform.Position = new Vector3(0f, SpawnStartY, 0f);
        var clearPos = new SceneObject("ClearPos", popPos);
        clearPos.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
        popPos.AddBehaviour(new PopPos { m_clearPos = clearPos });

        // The real camera, moved by its brain to the enabled follow camera; its height tints the sky.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = popPos.Transform.Position + FollowOffset;
        var mainCamera = cameraObject.AddBehaviour(new Camera { Depth = 0f, BackgroundColor = SkyBands()[2].color });
        cameraObject.AddBehaviour(new CameraBrain { BlendSeconds = 1f });
        cameraObject.AddBehaviour(new GameCameraManager { m_camera = mainCamera, m_colorDatas = SkyBands() });

        var followCameras = new FollowCamera[2];
        for (var i = 0; i < followCameras.Length; i++)
        {
            var vcam = new SceneObject($"FollowCamera{i}");
            // The view rises with the tower but stays centred on it: the spawn point follows the
            // character sideways, and the pointer reads the finger through this camera, so
            // following x would let a dragged character carry the view, and itself, away.
            followCameras[i] = vcam.AddBehaviour(new FollowCamera
            {
                Follow = popPos.Transform,
                Offset = FollowOffset,
                OrthographicSize = Framing.ViewSize,
                MinimumWidth = framing.ViewWidth,
                FollowX = false,

                // A figure falling off the tower draws the view after it only until the tower's
                // top (the drop height below the spawn point) reaches the end screen's title: the
                // lost screen then shows the tower, not the empty depths the figure fell through.
                Keep = popPos.Transform,
                KeepOffset = new Vector3(0f, -DropHeight, 0f),
                KeepBelowTop = EndScreens.TopCovered / CommonDefines.GAME_CANVAS_HEIGHT,
                KeepEasing = 1.2f,
            });
            followCameras[i].Enabled = i == 0;
        }

        // From the first frame on, so the pointer reads the finger through the view it will keep.
        mainCamera.OrthographicSize = followCameras[0].OrthographicSizeFor(mainCamera.Aspect);

        // Everything of the posing mode: the character on its rig, the pointer, the drop control.
        var ikMode = new SceneObject("IKMode");
        var rig = new SceneObject("CharacterRig", ikMode);
        // Placed the follow offset below the camera, the rig is held that far above it (the
        // measured offset is applied with its sign turned), which is exactly on the spawn point.
        rig.Transform.Position = cameraObject.Transform.Position with { Z = 0f } + new Vector3(0f, FollowOffset.Y, 0f);
        rig.Transform.LocalScale = new Vector3(PoseScale, PoseScale, 1f);
        rig.AddBehaviour<IKPartObj>();
        var character = CharacterBuilder.Build(rig, art, framing.SlideReach);

        var shotCamera = SnapshotCamera(character.Root, "ShotCamera", GameLayers.CharaBody, textures);
        var handCameraL = SnapshotCamera(character.Root, "HandCameraL", GameLayers.HandL, textures);
        var handCameraR = SnapshotCamera(character.Root, "HandCameraR", GameLayers.HandR, textures);

        var pointer = new SceneObject("Pointer", ikMode) { Layer = GameLayers.Pointer };
        pointer.AddBehaviour(new Rigidbody2D { IsKinematic = true });
        pointer.AddBehaviour(new CircleCollider2D { Radius = 0.2f, IsTrigger = true });
        pointer.AddBehaviour(new Pointer { m_camera = mainCamera });

        ikMode.AddBehaviour<DropControl>();

        // Keys and the gamepad pose through the same limiters as the pointer; the highlight marks
        // the handle they move, drawn over the markers and, on the handles' layer, never snapshotted.
        var highlight = new SceneObject("KeyHighlight", ikMode) { Layer = GameLayers.Handle };
        highlight.AddBehaviour(new SpriteRenderer { Sprite = HandleArt.Highlight, SortingOrder = 21 });
        highlight.SetActive(false);
        ikMode.AddBehaviour(new KeyPoser
        {
            m_limbs = [.. character.Handles],
            m_bodyHandle = character.BodyHandle,
            m_highlight = highlight,
        });
        if (engine.Options.Autoplay)
        {
            // On the posing objects, so it is hidden, and idle, whenever they are.
            ikMode.AddBehaviour(new AutoPlayer
            {
                m_limbs = [.. character.Handles],
                m_armCount = 2,
                m_bodyHandle = character.BodyHandle,
                m_body = character.Chara,
                m_gorilla = character.Gorilla,
                m_slideLimit = 0.8f,
            });
        }

        var poseCanvas = UiBuilder.Canvas("PoseCanvas", 20, ikMode);
        DropButton(poseCanvas.SceneObject);

        var shots = new SceneObject("ShotCameraManager");
        shots.AddBehaviour(new ShotCameraManager
        {
            m_camera = shotCamera,
            m_cameraHands = [handCameraL, handCameraR],
            m_figureTemplate = FigureTemplate.Create(),
            m_parent = charas,
            m_popTrans = popPos,
            m_poseToFigure = PoseScale / CharacterScale,
        });

        var measurement = new SceneObject("HeightMeasurement");
        measurement.AddBehaviour(new HeightMeasurement
        {
            m_charaParent = charas,
            m_floor = floorSetting,
            m_layerMask = LayerMask.Of(GameLayers.Chara),
            m_popHeight = DropHeight,
        });

        var hud = UiBuilder.Canvas("GameCanvas", 10);
        var (targetText, nowText) = Progress(hud.SceneObject, heightRound);
        var letsPlay = StartPrompt(hud.SceneObject);
        HandCursor(art);

        var sound = new SceneObject("RoundSound");
        sound.AddBehaviour(new RoundSound { m_charaParent = charas, m_halfViewWidth = framing.ViewWidth * 0.5f });

        var manager = new SceneObject("GameManager");
        manager.AddBehaviour(new GameManager
        {
            m_ikModeObj = ikMode,
            m_gameOverCanvas = EndScreens.GameOver(art),
            m_gameClearTemplate = EndScreens.Clear(art),
            m_ikChara = character.Root,
            m_virtualCameras = followCameras,
            m_targetHeight = TargetHeight,
            m_targetPeople = 10,
            m_isTargetHeight = heightRound,
            m_targetText = targetText,
            m_nowText = nowText,
            m_letsPlay = letsPlay,
        });
    }

    /// <summary>Colour bands of the sky by world height, highest first: morning near the floor, dusk and night above.</summary>
    private static GameCameraManager.ColorData[] SkyBands() =>
    [
        new(34f, Color.FromRgb(0x1E2452)),
        new(22f, Color.FromRgb(0x6B4FA0)),
        new(12f, Color.FromRgb(0xF2A0B6)),
        new(0f, Color.FromRgb(0x8FD0FF)),
        new(-8f, Color.FromRgb(0xCFEFFF)),
    ];

    private static SceneObject Floors(GameArt art)
    {
        var floor = new SceneObject("Floor");
        floor.AddBehaviour(new FloorSetting
        {
            m_floors =
            [
                FloorTemplate(art, "GrassFloor", ArtNames.FloorGrass),
                FloorTemplate(art, "StageFloor", ArtNames.FloorStage),
                FloorTemplate(art, "IceFloor", ArtNames.FloorIce),
            ],
        });
        return floor;
    }

    private static Template FloorTemplate(GameArt art, string name, string sprite) => new(name, () =>
    {
        var obj = new SceneObject(name) { Layer = GameLayers.Floor };
        obj.Transform.LocalScale = new Vector3(FloorWidthScale, 1f, 1f);
        var renderer = obj.AddBehaviour(new SpriteRenderer { Sprite = art[sprite], SortingOrder = -5 });
        var size = renderer.Sprite!.WorldSize;
        // The sprite's pivot is the middle of its flat top, so the walkable surface is y 0.
        obj.AddBehaviour(new BoxCollider2D { Size = new Vector2(size.X * 0.96f, 0.6f), Offset = new Vector2(0f, -0.3f), Friction = 0.9f });
        obj.AddBehaviour<FloorObj>();
        return obj;
    });

    private static void KillZone()
    {
        var zone = new SceneObject("DeathZone") { Tag = GameLayers.DeathTag, Layer = GameLayers.Death };
        zone.Transform.Position = new Vector3(0f, -9f, 0f);
        zone.AddBehaviour(new BoxCollider2D { Size = new Vector2(120f, 2f), IsTrigger = true });
    }

    private static void Decorations(GameArt art)
    {
        var sky = new SceneObject("Decorations");
        // Whole inside the least view's top (a landscape window's, 8 units above its centre), left of the counter plate.
        Decoration(sky, art, ArtNames.Sun, new Vector3(-4.2f, 8.1f, 0f), 0.5f, 0.15f);
        Decoration(sky, art, ArtNames.Star, new Vector3(3.2f, 19f, 0f), 0.6f, -0.4f);
        Decoration(sky, art, ArtNames.Pinwheel, new Vector3(-3.0f, 26f, 0f), 0.5f, 1.2f);
        Decoration(sky, art, ArtNames.Star, new Vector3(2.6f, 33f, 0f), 0.45f, 0.3f);
        Decoration(sky, art, ArtNames.Flower, new Vector3(4.6f, 1.2f, 0f), 0.45f, 0.25f);
        Decoration(sky, art, ArtNames.Flower, new Vector3(-4.8f, 2.4f, 0f), 0.35f, -0.3f);
        Decoration(sky, art, ArtNames.Cloud0, new Vector3(3.6f, 7f, 0f), 0.7f, 0f);
        Decoration(sky, art, ArtNames.Cloud1, new Vector3(-3.8f, 15f, 0f), 0.8f, 0f);
        Decoration(sky, art, ArtNames.Cloud2, new Vector3(3.4f, 24f, 0f), 0.7f, 0f);
        Decoration(sky, art, ArtNames.Cloud0, new Vector3(-3.4f, 36f, 0f), 0.6f, 0f);
    }

    private static void Decoration(SceneObject parent, GameArt art, string sprite, Vector3 at, float scale, float degreesPerFrame)
    {
        var obj = new SceneObject(sprite, parent);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        obj.AddBehaviour(new SpriteRenderer { Sprite = art[sprite], SortingOrder = -20 });
        if (degreesPerFrame != 0f)
        {
            obj.AddBehaviour(new AutoRotate { m_rotVec = new Vector3(0f, 0f, degreesPerFrame) });
        }
    }

    /// <summary>
    /// A camera that renders only its layer into its own 512 by 512 texture, on request, with a
    /// transparent background. Its frame is as much larger than the figure's 5.12 units as the
    /// posing character is larger than the figure, so the snapshot at 100 pixels per unit makes the
    /// figure <see cref="CharacterScale"/> of the rig.
    /// </summary>
    private static Camera SnapshotCamera(SceneObject characterRoot, string name, int layer, SceneTextures textures)
    {
        var obj = new SceneObject(name, characterRoot);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var target = textures.RentTarget(SnapshotPixels, SnapshotPixels, name);
        var camera = obj.AddBehaviour(new Camera
        {
            OrthographicSize = SnapshotPixels / 200f * (PoseScale / CharacterScale),
            BackgroundColor = Color.Clear,
            CullingMask = LayerMask.Of(layer),
            Depth = -1f,
            TargetTexture = target,
        });
        camera.Enabled = false;
        return camera;
    }

    private static void DropButton(SceneObject canvas)
    {
        var rt = UiBuilder.Rect(canvas, "DropButton", new Vector2(0.5f, 0f), new Vector2(0f, DropButtonY), new Vector2(320f, DropButtonHeight));
        var button = rt.SceneObject.AddBehaviour(new Button { Painting = HudPainter.PaintDropButton, Color = Color.White });
        button.Clicked += DropControl.Drop;
        var label = UiBuilder.Span(rt.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(0f, 3f), Vector2.Zero);
        UiBuilder.LocalizedLabel(label, "drop", 52, P.White);
    }

    private static (Label Target, Label Now) Progress(SceneObject canvas, bool heightRound)
    {
        var panel = UiBuilder.Rect(canvas, CounterName, new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(440f, 132f));
        UiBuilder.Image(panel, null, Color.White).Painting = HudPainter.PaintPlate;
        var caption = UiBuilder.Rect(panel.SceneObject, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(400f, 40f));
        UiBuilder.LocalizedLabel(caption, heightRound ? "goal_height" : "goal_people", 28, P.Charcoal);
        var now = UiBuilder.Rect(panel.SceneObject, "Now", new Vector2(0.5f, 0f), new Vector2(-46f, 46f), new Vector2(200f, 70f), new Vector2(1f, 0.5f));

        // A height's four characters take the room of a count's two.
        var nowText = UiBuilder.Label(now, "0", heightRound ? 46 : 60, P.Coral, TextAnchor.MiddleRight);
        var target = UiBuilder.Rect(panel.SceneObject, "Target", new Vector2(0.5f, 0f), new Vector2(-36f, 42f), new Vector2(200f, 60f), new Vector2(0f, 0.5f));
        var targetText = UiBuilder.Label(target, "/ 10", 44, P.Charcoal, TextAnchor.MiddleLeft);
        return (targetText, nowText);
    }

    /// <summary>
    /// The tip on a ribbon sized to its text, just above the drop button with the hint between:
    /// low on the screen, so the floor stays clear of it on a landscape window as on a portrait one.
    /// </summary>
    private static SceneObject StartPrompt(SceneObject canvas)
    {
        var hintY = DropButtonY + DropButtonHeight * 0.5f + 10f;
        var ribbon = UiBuilder.Ribbon(canvas, "LetsPlay", "lets_play", 34, P.White, HudPainter.CoralRibbon,
            new Vector2(0.5f, 0f), new Vector2(0f, hintY + 46f), new Vector2(0.5f, 0f));
        var hint = UiBuilder.Rect(ribbon, "Hint", new Vector2(0.5f, 0f), new Vector2(0f, -26f), new Vector2(560f, 40f));
        UiBuilder.LocalizedLabel(hint, "lets_play_hint", 26, P.Navy);
        return ribbon;
    }

    /// <summary>The on-screen hand on a canvas of its own above the round's UI.</summary>
    private static void HandCursor(GameArt art)
    {
        var canvas = UiBuilder.Canvas("HandCanvas", 40);
        canvas.SceneObject.GetBehaviour<UiHitTester>()!.Enabled = false;
        // Pivoted on the drawn fingertip, so the tip is what sits on the pointer or on a held handle.
        var rt = UiBuilder.Rect(canvas.SceneObject, "UIHand", Vector2.Zero, Vector2.Zero, new Vector2(96f, 96f), UiPainter.HandTip / UiPainter.HandSize);
        UiBuilder.Image(rt, art[ArtNames.UiHand], Color.White);
        rt.SceneObject.AddBehaviour(new UIHand { m_holdRadius = HandleArt.RingRadius });
    }
}
