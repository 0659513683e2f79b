using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Base of every 2D collider. A collider joins the body of the nearest <see cref="Rigidbody2D"/> on
/// its object or an ancestor (one compound body, following the collider's placement relative to
/// it); with none above it the collider is static. A trigger reports overlaps instead of pushing
/// back. Tag and layer are the object's; the world's layer matrix decides which layers touch.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float? _friction;
    private float? _bounciness;

    internal Collider2D()
    {
        // Numbered in the order colliders are made, as their pairs are ordered by it; one made
        // with no engine running gets its number when it joins a world.
        Id = GameEngine.Current?.Physics.NextColliderId() ?? 0;
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The shape's centre relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset != value)
            {
                _offset = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Friction of this collider; null takes its body's (or the world default when static).</summary>
    public float? Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            ShapeChanged();
        }
    }

    /// <summary>Restitution of this collider; null takes its body's (or none when static).</summary>
    public float? Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (IsAttached && Registered)
            {
                Engine.Physics.Flush();
            }

            return Owner;
        }
    }

    public string Tag => SceneObject.Tag;

    public int Layer => SceneObject.Layer;

    /// <summary>How many convex pieces this collider has in the world now (0 when it is out of it).</summary>
    public int PieceCount
    {
        get
        {
            if (IsAttached && Registered)
            {
                Engine.Physics.Flush();
            }

            return Fixtures.Count;
        }
    }

    /// <summary>Unique within the engine's world, in the order colliders were made; 0 until one is given.</summary>
    internal int Id { get; set; }

    internal List<Fixture> Fixtures { get; set; } = [];

    /// <summary>The Aether body that holds the fixtures: the owner's, or the collider's own static one.</summary>
    internal Body? FixtureBody { get; set; }

    internal Body? OwnBody { get; set; }

    internal Rigidbody2D? Owner { get; set; }

    internal bool Registered { get; set; }

    internal bool Dirty { get; set; }

    internal int SeenVersion { get; set; } = -1;

    /// <summary>From the collider's local space into its body's frame (scale, rotation, offset).</summary>
    internal Matrix3x2 ToBody { get; set; }

    /// <summary>Counts changes of the shape's own settings, whether or not the collider is in the world.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>What the pieces in <see cref="Fixtures"/> or <see cref="Parked"/> were built from.</summary>
    internal int BuiltShapeVersion { get; set; }

    internal float BuiltDensity { get; set; }

    internal float BuiltFriction { get; set; }

    internal float BuiltRestitution { get; set; }

    /// <summary>
    /// The pieces of a collider that left the world (its object hidden, itself disabled), kept off
    /// any body so that coming back costs no new fixtures, shapes or body.
    /// </summary>
    internal List<Fixture> Parked { get; set; } = [];

    /// <summary>
    /// Pieces a rebuild took off, on no body, that the collider's next build gives their new shapes
    /// in order instead of making new ones: a collider that moves against its body every frame
    /// (a waving hand) then makes no garbage.
    /// </summary>
    internal List<Fixture> Spares { get; set; } = [];

    /// <summary>The body the parked pieces were on; out of the world too when <see cref="ParkedOwn"/>.</summary>
    internal Body? ParkedBody { get; set; }

    /// <summary>The parked pieces were on the collider's own static body.</summary>
    internal bool ParkedOwn { get; set; }

    /// <summary>Adds this collider's shapes through the world, given the placement in the body's frame.</summary>
    internal abstract void BuildShapes(ColliderBuilder builder, in Matrix3x2 toBody);

    protected internal sealed override void OnEnabled() => Engine.Physics.AddCollider(this);

    protected internal sealed override void OnDisabled() => Engine.Physics.RemoveCollider(this);

    internal sealed override void ObjectLayerChanged() => Engine.Physics.RefreshFilter(this);

    internal sealed override void ObjectHierarchyChanged() => Engine.Physics.MarkDirty(this);

    /// <summary>Rebuilds the pieces before the next step or query.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (IsAttached && Registered)
        {
            Engine.Physics.MarkDirty(this);
        }
    }
}
