using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content.Art;
using Vantor;

namespace PoseStack.Game.Content;

/// <summary>
/// Builds the posable character: its pieces on bones (each limb an upper and a lower bone solved by
/// two-bone IK toward a handle), the handles with their reach limiters, the alternative figure, and
/// the character's look slots. The root sits at the centre of the snapshot's frame.
/// </summary>
internal static class CharacterBuilder
{
    /// <summary>The hip pivot sits this far below the frame's centre, so a standing figure is centred in it.</summary>
    public const float HipBelowCentre = 0.31f;

    /// <summary>
    /// The grab area of a hand or foot handle, in the rig's units: on the posing character in a
    /// 540 by 960 window it and the pointer's own trigger together pick the handle up within 25
    /// pixels of its centre, larger than the ring drawn. Neighbouring areas overlap; the pointer
    /// takes the nearest.
    /// </summary>
    private const float HandleRadius = 0.42f;

    public sealed class Parts
    {
        public SceneObject Root = null!;
        public SceneObject Chara = null!;
        public SceneObject Iks = null!;
        public SceneObject Gorilla = null!;
        public CharaTransferObj BodyHandle = null!;
        public readonly List<IKSpriteObj> Handles = [];
        public CharacterObj Character = null!;
    }

    /// <summary>The character on its rig; the torso slides it at most <paramref name="slideReach"/> world units to either side.</summary>
    public static Parts Build(SceneObject parent, GameArt art, float slideReach)
    {
        var parts = new Parts();
        var root = new SceneObject("Character", parent);
        parts.Root = root;
        root.AddBehaviour(new SpriteLibraryHolder { Library = art.Character });

        // The body handle is the character itself: dragging the torso slides everything sideways.
        // Its grab box covers only the chest and belly, clear of the hand and foot handles.
        var bodyGrab = new SceneObject("BodyGrab", root) { Tag = GameLayers.HandleTag, Layer = GameLayers.Handle };
        bodyGrab.Transform.LocalPosition = new Vector3(0f, 0.45f - HipBelowCentre, 0f);
        bodyGrab.AddBehaviour(new BoxCollider2D { Size = new Vector2(0.6f, 0.8f) });
        parts.BodyHandle = bodyGrab.AddBehaviour(new CharaTransferObj { m_isLockY = true, m_limitDis = slideReach });

        var chara = new SceneObject("Chara", root);
        chara.Transform.LocalPosition = new Vector3(0f, -HipBelowCentre, 0f);
        parts.Chara = chara;

        var look = CharacterLooks.All[0].Label;
        var backHair = Piece(chara, "BackHair", ArtNames.BackHair, look, CharacterRig.Neck, 0, GameLayers.CharaBody);
        var thighL = Piece(chara, "ThighL", ArtNames.LegUpperL, look, CharacterRig.HipL, 1, GameLayers.CharaBody);
        var shinL = Piece(thighL.SceneObject, "ShinL", ArtNames.FootL, look, CharacterRig.KneeFromHip, 2, GameLayers.CharaBody);
        var thighR = Piece(chara, "ThighR", ArtNames.LegUpperR, look, CharacterRig.HipR, 1, GameLayers.CharaBody);
        var shinR = Piece(thighR.SceneObject, "ShinR", ArtNames.FootR, look, CharacterRig.KneeFromHip, 2, GameLayers.CharaBody);
        var body = Piece(chara, "Body", ArtNames.Body, look, Vector2.Zero, 3, GameLayers.CharaBody);
        var upperArmL = Piece(chara, "UpperArmL", ArtNames.ArmUpperL, look, CharacterRig.ShoulderL, 4, GameLayers.HandL);
        var foreArmL = Piece(upperArmL.SceneObject, "ForeArmL", ArtNames.HandL, look, CharacterRig.ElbowFromShoulder, 5, GameLayers.HandL);
        var upperArmR = Piece(chara, "UpperArmR", ArtNames.ArmUpperR, look, CharacterRig.ShoulderR, 4, GameLayers.HandR);
        var foreArmR = Piece(upperArmR.SceneObject, "ForeArmR", ArtNames.HandR, look, CharacterRig.ElbowFromShoulder, 5, GameLayers.HandR);
        var head = Piece(chara, "Head", ArtNames.Head, look, CharacterRig.Neck, 6, GameLayers.CharaBody);

        // One swap slot per limb: the upper piece follows the lower piece's label and visibility.
        thighL.Leader = shinL;
        thighR.Leader = shinR;
        upperArmL.Leader = foreArmL;
        upperArmR.Leader = foreArmR;

        // The handles turn about the hip with the figure's tilt, so at rest each sits on its hand or foot.
        var iks = new SceneObject("IKs", root);
        iks.Transform.LocalPosition = new Vector3(0f, -HipBelowCentre, 0f);
        parts.Iks = iks;
        // Each handle sits close enough to its shoulder or hip that, scaled down, its reach (the
        // distance plus a fixed margin in world units) pulled back to 98 % is still within the limb's length,
        // so the hand or foot stays on a handle dragged to its limit.
        var handL = Handle(iks, "HandleHandL", chara, upperArmL.SceneObject, new Vector2(-0.81f, 0.40f));
        var handR = Handle(iks, "HandleHandR", chara, upperArmR.SceneObject, new Vector2(0.81f, 0.40f));
        var footL = Handle(iks, "HandleFootL", chara, thighL.SceneObject, new Vector2(-0.45f, -0.80f));
        var footR = Handle(iks, "HandleFootR", chara, thighR.SceneObject, new Vector2(0.45f, -0.80f));
        parts.Handles.AddRange([handL.Limiter, handR.Limiter, footL.Limiter, footR.Limiter]);

        // Elbows and knees bend outwards, away from the body.
        Limb(upperArmL.SceneObject, foreArmL.SceneObject, CharacterRig.HandFromElbow, handL.Handle, counterClockwise: false);
        Limb(upperArmR.SceneObject, foreArmR.SceneObject, CharacterRig.HandFromElbow, handR.Handle, counterClockwise: true);
        Limb(thighL.SceneObject, shinL.SceneObject, CharacterRig.AnkleFromKnee, footL.Handle, counterClockwise: false);
        Limb(thighR.SceneObject, shinR.SceneObject, CharacterRig.AnkleFromKnee, footR.Handle, counterClockwise: true);

        var gorilla = new SceneObject("Gorilla", root) { Layer = GameLayers.CharaBody };
        gorilla.Transform.LocalPosition = new Vector3(0f, -CharacterRig.GorillaHeight * 0.5f, 0f);
        gorilla.AddBehaviour(new SpriteRenderer { Sprite = art[ArtNames.Gorilla], SortingOrder = 3 });
        gorilla.SetActive(false);
        parts.Gorilla = gorilla;

        var labels = new LabelData[CharacterLooks.All.Count];
        for (var i = 0; i < labels.Length; i++)
        {
            var l = CharacterLooks.All[i];
            labels[i] = new LabelData
            {
                head = l.Label,
                body = l.Label,
                handL = l.Label,
                handR = l.Label,
                footL = l.Label,
                footR = l.Label,
                backH = l.Label,
                isBackHair = l.HasBackHair,
                isBodyOnly = l.IsBodyOnly,
            };
        }

        parts.Character = root.AddBehaviour(new CharacterObj
        {
            m_head = new SRData(head, ArtNames.Head),
            m_body = new SRData(body, ArtNames.Body),
            m_handL = new SRData(foreArmL, ArtNames.HandL),
            m_handR = new SRData(foreArmR, ArtNames.HandR),
            m_footL = new SRData(shinL, ArtNames.FootL),
            m_footR = new SRData(shinR, ArtNames.FootR),
            m_backH = new SRData(backHair, ArtNames.BackHair),
            m_labelDatas = labels,
            m_charaSize = 6,
            m_iks = iks,
            m_chara = chara,
            m_gorilla = gorilla,
            m_ikSprites = [.. parts.Handles],
            m_gorillaRate = 0.1f,
        });

        // The scene's own first look: no back hair for the first outfit.
        backHair.SceneObject.SetActive(CharacterLooks.All[0].HasBackHair);
        return parts;
    }

    private static SpriteResolver Piece(SceneObject parent, string name, string category, string label, Vector2 at, int order, int layer)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        obj.AddBehaviour(new SpriteRenderer { SortingOrder = order });
        var resolver = obj.AddBehaviour<SpriteResolver>();
        resolver.SetCategoryAndLabel(category, label);
        return resolver;
    }

    /// <summary>A handle at a point relative to the hip (the handles' parent), with a grab collider and a reach limiter centred on the limb's root joint.</summary>
    private static (SceneObject Handle, IKSpriteObj Limiter) Handle(SceneObject iks, string name, SceneObject chara, SceneObject center, Vector2 fromHip)
    {
        var handle = new SceneObject(name, iks);
        handle.Transform.LocalPosition = new Vector3(fromHip, 0f);
        var grab = new SceneObject("Grab", handle) { Tag = GameLayers.HandleTag, Layer = GameLayers.Handle };
        grab.AddBehaviour(new CircleCollider2D { Radius = HandleRadius });
        grab.AddBehaviour(new SpriteRenderer { Sprite = HandleArt.Marker, SortingOrder = 20 });
        var limiter = grab.AddBehaviour(new IKSpriteObj { m_center = center });
        return (handle, limiter);
    }

    private static void Limb(SceneObject upper, SceneObject lower, Vector2 end, SceneObject target, bool counterClockwise) =>
        upper.AddBehaviour(new LimbIK2D
        {
            Upper = upper.Transform,
            Lower = lower.Transform,
            EndOffset = new Vector3(end, 0f),
            Target = target.Transform,
            BendCounterClockwise = counterClockwise,
        });
}
