using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and below it) under physics. Dynamic bodies are moved
/// by the world and their pose written back to the object after every step; kinematic ones only
/// move where code puts them (or by their velocity). Angles are degrees, counter-clockwise positive.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private bool _isKinematic;
    private bool _isStatic;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private float _density = 1f;
    private float _friction = PhysicsWorld2D.DefaultFriction;
    private float _bounciness;
    private bool _continuous;
    private float _linearDamping;
    private float _angularDamping;
    private bool _sleepingAllowed = true;
    private Vector2 _velocity;
    private float _angularVelocity;

    /// <summary>Not moved by forces, gravity or contacts; switching it stops the body where it is.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            ApplyBodyType();
        }
    }

    /// <summary>
    /// Fixed where it is, like a floor: nothing moves it, it touches only bodies physics moves, and
    /// the bodies resting on it no longer share a wake or a solve with the bodies beneath it. Wins
    /// over <see cref="IsKinematic"/>; switching it stops the body where it is.
    /// </summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value)
            {
                return;
            }

            _isStatic = value;
            ApplyBodyType();
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 lets it hang.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body is { } body)
            {
                ApplyGravityMode(body);

                // Changing how gravity acts does not wake a sleeping body by itself.
                body.Awake = true;
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is { } body)
            {
                body.FixedRotation = value;
                body.Awake = true;
            }
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is { } body ? body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } body)
            {
                body.LinearVelocity = value.ToAether();
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is { } body ? body.AngularVelocity * Rotations.Rad2Deg : _angularVelocity;
        set
        {
            // A frozen body would still turn by a velocity set directly.
            _angularVelocity = _freezeRotation ? 0f : value;
            if (Body is { } body)
            {
                body.AngularVelocity = _angularVelocity * Rotations.Deg2Rad;
            }
        }
    }

    /// <summary>Mass per square unit of the colliders' area.</summary>
    public float Density
    {
        get => _density;
        set
        {
            _density = value;
            ReshapeColliders();
        }
    }

    /// <summary>The body's mass, from its colliders' areas and <see cref="Density"/>.</summary>
    public float Mass
    {
        get
        {
            if (IsAttached)
            {
                Engine.Physics.Flush();
            }

            return Body?.Mass ?? 0f;
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            ReshapeColliders();
        }
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            ReshapeColliders();
        }
    }

    /// <summary>
    /// Sweeps the body between steps so it cannot pass through thin colliders when fast. Costs
    /// allocation and time each step while the body is awake, so leave it off for slow bodies.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is { } body)
            {
                ApplyContinuous(body);
            }
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Body is { } body)
            {
                body.LinearDamping = value;
            }
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (Body is { } body)
            {
                body.AngularDamping = value;
            }
        }
    }

    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (Body is { } body)
            {
                body.SleepingAllowed = value;
            }
        }
    }

    /// <summary>True while the body rests asleep, is fixed, or is out of the world.</summary>
    public bool IsSleeping => Body is not { Awake: true, BodyType: not BodyType.Static };

    /// <summary>The body's world position as physics sees it.</summary>
    public Vector2 Position => Body?.Position.ToNumerics() ?? (IsAttached ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero);

    /// <summary>The body's angle in degrees as physics sees it.</summary>
    public float Rotation => Body is { } body ? body.Rotation * Rotations.Rad2Deg : IsAttached ? Rotations.ZDegrees(Transform.Rotation) : 0f;

    internal Body? Body { get; set; }

    /// <summary>The body this one had before it was disabled, out of the world and without fixtures, to be used again.</summary>
    internal Body? ParkedBody { get; set; }

    internal int SeenVersion { get; set; } = -1;

    internal Vector2 WrittenPosition { get; set; }

    internal float WrittenAngle { get; set; }

    /// <summary>Seconds the body has moved slower than the world's calm speeds while awake; 0 again once it sleeps.</summary>
    public float CalmTime { get; internal set; }

    internal int GroupStamp { get; set; }

    public void Sleep()
    {
        if (Body is { } body)
        {
            body.Awake = false;
        }
    }

    public void WakeUp()
    {
        if (Body is { } body)
        {
            body.Awake = true;
        }
    }

    /// <summary>Adds a force (mass times units/s²) at the centre of mass for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body is { } body)
        {
            var f = force.ToAether();
            var c = body.WorldCenter;
            body.ApplyForce(ref f, ref c);
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body is { } body)
        {
            var j = impulse.ToAether();
            body.ApplyLinearImpulse(ref j);
        }
    }

    internal void Configure(Body body)
    {
        body.BodyType = ChosenBodyType;
        body.FixedRotation = _freezeRotation;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.SleepingAllowed = _sleepingAllowed;
        body.Tag = this;
        ApplyGravityMode(body);
        ApplyContinuous(body);
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * Rotations.Deg2Rad;
    }

    /// <summary>Keeps the body's velocity for when it comes back into the world.</summary>
    internal void RememberVelocity(Body body)
    {
        _velocity = body.LinearVelocity.ToNumerics();
        _angularVelocity = body.AngularVelocity * Rotations.Rad2Deg;
    }

    protected internal override void OnEnabled() => Engine.Physics.AddRigidbody(this);

    protected internal override void OnDisabled() => Engine.Physics.RemoveRigidbody(this);

    internal override void ObjectHierarchyChanged() => Engine.Physics.MarkCollidersBelowDirty(this);

    /// <summary>Settings carried by the fixtures take effect when they are built again, before the next step.</summary>
    private void ReshapeColliders()
    {
        if (IsAttached)
        {
            Engine.Physics.MarkCollidersDirty(this);
        }
    }

    private BodyType ChosenBodyType => _isStatic ? BodyType.Static : _isKinematic ? BodyType.Kinematic : BodyType.Dynamic;

    private void ApplyBodyType()
    {
        if (Body is not { } body || body.BodyType == ChosenBodyType)
        {
            return;
        }

        body.BodyType = ChosenBodyType;
        if (ChosenBodyType != BodyType.Dynamic)
        {
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0f;
        }

        ApplyGravityMode(body);
        body.Awake = true;
    }

    private void ApplyGravityMode(Body body) => body.IgnoreGravity = _gravityScale != 1f;

    private void ApplyContinuous(Body body)
    {
        body.IsBullet = _continuous;
        body.IgnoreCCD = !_continuous;
    }
}
