using System.Collections;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the lifecycle methods below; each one
/// a subclass leaves alone costs nothing, since the scheduler only lists the types that override it.
/// Order within a frame is fixed by <see cref="GameEngine.RunFrame"/>.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private bool _effectiveEnabled;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameEngine Engine => SceneObject.Engine;

    /// <summary>False from the moment the behaviour or its object is destroyed.</summary>
    public bool IsAlive { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Alive, enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _effectiveEnabled;

    public string Name => SceneObject.Name;

    internal bool IsAttached => SceneObject is not null;

    internal long Sequence { get; set; }

    internal bool CreatedDone { get; set; }

    internal bool FirstFrameDone { get; set; }

    internal BehaviourHooks Hooks { get; set; }

    /// <summary>True when the behaviour is not null and not destroyed: a destroyed behaviour counts as none.</summary>
    public static bool Exists(Behaviour? behaviour) => behaviour is not null && behaviour.IsAlive;

    /// <summary>Marks this behaviour destroyed at once; it leaves its object at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        MarkDestroyed();
        Engine.Scheduler.QueueBehaviourRemoval(this);
    }

    /// <summary>
    /// Starts a step routine owned by this behaviour. Its first step runs now; if the routine ends
    /// within that step there is no handle and the result is null.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot start a routine on destroyed {GetType().Name}");
        }

        return Engine.Scheduler.StartRoutine(this, routine);
    }

    /// <summary>
    /// Starts a step routine as <see cref="StartRoutine(IEnumerator)"/> does, on the routine object
    /// kept in <paramref name="reuse"/> when that one has finished (or was stopped) and left the
    /// scheduler, else on a new one that is kept there: a routine started over and over (with a
    /// reusable body) then allocates nothing. The result is the same as that of StartRoutine. Each
    /// start is a new run: handles of earlier runs read as finished and stopping them does nothing.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine, ref Routine? reuse)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot start a routine on destroyed {GetType().Name}");
        }

        return Engine.Scheduler.StartRoutine(this, routine, ref reuse);
    }

    /// <summary>
    /// Makes the routine object that <see cref="StartRoutine(IEnumerator, ref Routine?)"/> runs on
    /// with this <paramref name="reuse"/>, without starting anything, so that the first start
    /// allocates nothing either: for a routine first started in the middle of play.
    /// </summary>
    public void ReserveRoutine(ref Routine? reuse)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot reserve a routine on destroyed {GetType().Name}");
        }

        Engine.Scheduler.ReserveRoutine(this, ref reuse);
    }

    /// <summary>Stops a routine of this behaviour; a stopped, finished or stale one is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { IsRunning: true } r && r.Owner == this)
        {
            r.Stop();
        }
    }

    public T? GetBehaviour<T>()
        where T : class => SceneObject.GetBehaviour<T>();

    public override string ToString() => $"{SceneObject?.Name ?? "(unattached)"} ({GetType().Name})";

    /// <summary>Runs once when the behaviour is attached (after the whole tree, inside a scene or template build).</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs once, at the start of the first frame in which the behaviour is active and enabled, before its first every-frame call.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame, after the physics steps.</summary>
    protected internal virtual void OnEveryFrame()
    {
    }

    /// <summary>Every frame, after every behaviour's every-frame call and the one-frame routine waits.</summary>
    protected internal virtual void OnAfterEveryFrame()
    {
    }

    /// <summary>Every fixed physics step (0.02 s of game time), before the world steps.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>When the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>When the behaviour stops being active and enabled (including just before it is destroyed).</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>When the behaviour is removed: at the end of the frame it was destroyed in, or when its scene unloads.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>When the application window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused)
    {
    }

    /// <summary>When the application quits, before everything is destroyed.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>After a physics step in which one of this object's colliders began touching another.</summary>
    protected internal virtual void OnCollisionBegan(Collision2D collision)
    {
    }

    /// <summary>After a physics step in which a trigger pair with one of this object's colliders began overlapping.</summary>
    protected internal virtual void OnTriggerBegan(Collider2D other)
    {
    }

    /// <summary>After every physics step, for each trigger pair of this object's colliders that still overlaps.</summary>
    protected internal virtual void OnTriggerStays(Collider2D other)
    {
    }

    /// <summary>The immediate-mode GUI pass, drawn above everything else.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>The object's layer changed; engine components that mirror it elsewhere refresh here.</summary>
    internal virtual void ObjectLayerChanged()
    {
    }

    /// <summary>The object or an ancestor moved to another parent.</summary>
    internal virtual void ObjectHierarchyChanged()
    {
    }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        IsAlive = true;
    }

    internal void MarkDestroyed()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        Engine.Scheduler.StopRoutinesOf(this);
        RefreshEnabledState();
    }

    internal void RefreshEnabledState()
    {
        var effective = IsAlive && CreatedDone && _enabled && SceneObject.ActiveInHierarchy;
        if (effective == _effectiveEnabled)
        {
            return;
        }

        _effectiveEnabled = effective;
        Engine.Scheduler.Invoke(this, effective ? BehaviourHooks.Enabled : BehaviourHooks.Disabled);
    }
}
