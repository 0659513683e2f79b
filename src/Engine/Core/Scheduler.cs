using System.Collections;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine;

/// <summary>
/// Keeps the behaviours and routines of one engine and runs their calls. Each lifecycle call has
/// its own list holding only the behaviours whose type overrides it, in creation order. Lists are
/// walked by index up to the count read at the start, so behaviours added during a pass wait for
/// the next one; destroyed entries are skipped and compacted away at the end of the frame.
/// </summary>
public sealed class Scheduler
{
    private const int RoutineRoom = 64;

    private static readonly Predicate<Behaviour> IsDead = b => !b.IsAlive;

    private readonly GameEngine _engine;
    private readonly List<Behaviour> _all = [];
    private readonly List<Behaviour> _pendingCreated = [];
    // Hidden behaviours wait here for their first frame, checked again every frame; room for a scene's worth.
    private List<Behaviour> _pendingFirstFrame = new(256);
    private List<Behaviour> _firstFrameWork = new(256);
    private readonly List<Behaviour> _firstFrameDeferred = new(256);
    private readonly List<Behaviour> _everyFrame = [];
    private readonly List<Behaviour> _afterEveryFrame = [];
    private readonly List<Behaviour> _physicsStep = [];
    private readonly List<Behaviour> _gui = [];
    private readonly List<Behaviour> _focus = [];
    private readonly List<Behaviour> _quit = [];
    private readonly List<SceneObject> _objectRemovals = [];
    private readonly List<Behaviour> _behaviourRemovals = [];

    // Room for more routines waiting at once than a scene runs (the lists trade places as they are
    // walked, so all four get it): a routine started in the middle of play, such as a screen's
    // first-frame one, never grows a list.
    private List<RoutineState> _frameWaits = new(RoutineRoom);
    private List<RoutineState> _endOfFrameWaits = new(RoutineRoom);
    private List<RoutineState> _fixedWaits = new(RoutineRoom);
    private List<RoutineState> _routineWork = new(RoutineRoom);
    private long _sequence;
    private int _batchDepth;
    private bool _anyDied;

    internal Scheduler(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Live behaviours, in creation order.</summary>
    public int BehaviourCount => _all.Count;

    /// <summary>Routines waiting for anything.</summary>
    public int RoutineCount => _frameWaits.Count + _endOfFrameWaits.Count + _fixedWaits.Count;

    /// <summary>The first live behaviour of type T on an active object, in creation order, or null.</summary>
    public T? Find<T>()
        where T : class
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (b.IsAlive && b.Enabled && b.SceneObject.ActiveInHierarchy && b is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every live behaviour of type T, in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (b.IsAlive && (includeInactive || b.IsActiveAndEnabled) && b is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// Created calls of behaviours attached until the matching <see cref="EndBatch"/> wait for it, so a
    /// scene or template is whole (with its data set) before any of its behaviours sees it.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBatch without BeginBatch");
        }

        if (--_batchDepth > 0)
        {
            return;
        }

        // Created calls may attach more behaviours; those run their created calls at once.
        var n = _pendingCreated.Count;
        for (var i = 0; i < n; i++)
        {
            RunCreated(_pendingCreated[i]);
        }

        _pendingCreated.Clear();
    }

    internal void Attach(Behaviour behaviour, SceneObject owner)
    {
        behaviour.Attach(owner);
        behaviour.Sequence = _sequence++;
        behaviour.Hooks = BehaviourHookTable.For(behaviour.GetType());
        _all.Add(behaviour);
        var hooks = behaviour.Hooks;
        AddIf(hooks, BehaviourHooks.EveryFrame, _everyFrame, behaviour);
        AddIf(hooks, BehaviourHooks.AfterEveryFrame, _afterEveryFrame, behaviour);
        AddIf(hooks, BehaviourHooks.PhysicsStep, _physicsStep, behaviour);
        AddIf(hooks, BehaviourHooks.Gui, _gui, behaviour);
        AddIf(hooks, BehaviourHooks.FocusChanged, _focus, behaviour);
        AddIf(hooks, BehaviourHooks.Quit, _quit, behaviour);

        if (_batchDepth > 0)
        {
            _pendingCreated.Add(behaviour);
        }
        else
        {
            RunCreated(behaviour);
        }
    }

    internal Routine? StartRoutine(Behaviour owner, IEnumerator body) => Start(new RoutineState(owner, body));

    /// <summary>
    /// Starts the body on the record behind <paramref name="reuse"/> when that record is idle and
    /// the owner's, else on a new record whose handle is kept there. The slot keeps its record even
    /// when the routine ends within its first step, so the next start still finds it.
    /// </summary>
    internal Routine? StartRoutine(Behaviour owner, IEnumerator body, ref Routine? reuse)
    {
        if (reuse is { State: { Idle: true } state } && state.Owner == owner)
        {
            state.Restart(body);
            reuse = new Routine(state);
            return Start(state);
        }

        var fresh = new RoutineState(owner, body);
        reuse = new Routine(fresh);
        return Start(fresh);
    }

    internal void ReserveRoutine(Behaviour owner, ref Routine? reuse)
    {
        if (reuse is null)
        {
            reuse = new Routine(RoutineState.Reserved(owner));
        }
    }

    private Routine? Start(RoutineState routine)
    {
        routine.Step(_engine);
        if (!routine.IsRunning)
        {
            return null;
        }

        Enqueue(routine);
        return new Routine(routine);
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        StopIn(_frameWaits, owner);
        StopIn(_endOfFrameWaits, owner);
        StopIn(_fixedWaits, owner);
        StopIn(_routineWork, owner);
    }

    internal void QueueObjectRemoval(SceneObject obj)
    {
        _objectRemovals.Add(obj);
        _anyDied = true;
    }

    internal void QueueBehaviourRemoval(Behaviour behaviour)
    {
        _behaviourRemovals.Add(behaviour);
        _anyDied = true;
    }

    /// <summary>Calls the destroyed step of a behaviour that is leaving now.</summary>
    internal void RemoveNow(Behaviour behaviour)
    {
        var wasCreated = behaviour.CreatedDone;
        behaviour.MarkDestroyed();
        behaviour.CreatedDone = false;
        _anyDied = true;
        if (wasCreated)
        {
            Invoke(behaviour, BehaviourHooks.Destroyed);
        }
    }

    internal void RunFirstFrames()
    {
        while (_pendingFirstFrame.Count > 0)
        {
            (_firstFrameWork, _pendingFirstFrame) = (_pendingFirstFrame, _firstFrameWork);
            for (var i = 0; i < _firstFrameWork.Count; i++)
            {
                var b = _firstFrameWork[i];
                if (!b.IsAlive)
                {
                    continue;
                }

                if (!b.IsActiveAndEnabled)
                {
                    _firstFrameDeferred.Add(b);
                    continue;
                }

                b.FirstFrameDone = true;
                Invoke(b, BehaviourHooks.FirstFrame);
            }

            _firstFrameWork.Clear();
        }

        _pendingFirstFrame.AddRange(_firstFrameDeferred);
        _firstFrameDeferred.Clear();
    }

    internal void RunEveryFrame() => RunList(_everyFrame, BehaviourHooks.EveryFrame);

    internal void RunAfterEveryFrame() => RunList(_afterEveryFrame, BehaviourHooks.AfterEveryFrame);

    internal void RunPhysicsStep() => RunList(_physicsStep, BehaviourHooks.PhysicsStep);

    internal void RunGui() => RunList(_gui, BehaviourHooks.Gui);

    internal void RunFocusChanged(bool focused)
    {
        var n = _focus.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _focus[i];
            if (b.IsAlive && b.CreatedDone)
            {
                try
                {
                    b.OnFocusChanged(focused);
                }
                catch (Exception e)
                {
                    CallFailed(b, e);
                }
            }
        }
    }

    internal void RunQuit()
    {
        var n = _quit.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _quit[i];
            if (b.IsAlive && b.CreatedDone)
            {
                Invoke(b, BehaviourHooks.Quit);
            }
        }
    }

    internal void ResumeFrameWaits() => Resume(ref _frameWaits, checkReady: true);

    internal void ResumeEndOfFrameWaits() => Resume(ref _endOfFrameWaits, checkReady: false);

    internal void ResumeFixedStepWaits() => Resume(ref _fixedWaits, checkReady: false);

    /// <summary>Removes what was destroyed this frame and compacts the lists.</summary>
    internal void RemoveDestroyed()
    {
        // Destroyed calls may destroy more; keep going until nothing is queued.
        while (_objectRemovals.Count > 0 || _behaviourRemovals.Count > 0)
        {
            for (var i = 0; i < _behaviourRemovals.Count; i++)
            {
                var b = _behaviourRemovals[i];
                b.SceneObject.RemoveBehaviour(b);
                RemoveNow(b);
            }

            _behaviourRemovals.Clear();
            for (var i = 0; i < _objectRemovals.Count; i++)
            {
                var obj = _objectRemovals[i];
                if (obj.Scene is not null)
                {
                    obj.RemoveNow();
                }
            }

            _objectRemovals.Clear();
        }

        Compact();
    }

    internal void Compact()
    {
        if (!_anyDied)
        {
            return;
        }

        _anyDied = false;
        _all.RemoveAll(IsDead);
        _everyFrame.RemoveAll(IsDead);
        _afterEveryFrame.RemoveAll(IsDead);
        _physicsStep.RemoveAll(IsDead);
        _gui.RemoveAll(IsDead);
        _focus.RemoveAll(IsDead);
        _quit.RemoveAll(IsDead);
        _pendingFirstFrame.RemoveAll(IsDead);
    }

    internal void Invoke(Behaviour b, BehaviourHooks hook)
    {
        if ((b.Hooks & hook) == 0)
        {
            return;
        }

        try
        {
            switch (hook)
            {
                case BehaviourHooks.Created: b.OnCreated(); break;
                case BehaviourHooks.FirstFrame: b.OnFirstFrame(); break;
                case BehaviourHooks.EveryFrame: b.OnEveryFrame(); break;
                case BehaviourHooks.AfterEveryFrame: b.OnAfterEveryFrame(); break;
                case BehaviourHooks.PhysicsStep: b.OnPhysicsStep(); break;
                case BehaviourHooks.Enabled: b.OnEnabled(); break;
                case BehaviourHooks.Disabled: b.OnDisabled(); break;
                case BehaviourHooks.Destroyed: b.OnDestroyed(); break;
                case BehaviourHooks.Quit: b.OnQuit(); break;
                case BehaviourHooks.Gui: b.OnGui(); break;
            }
        }
        catch (Exception e)
        {
            _engine.Log.Error($"{hook} of {b} failed: {e}");
        }
    }

    // The calls that take an argument (these, and the focus call above) are made directly under
    // the guard rather than through a delegate: the first call through the collision call's
    // delegate allocated 216 B, in a steady frame of a process's first round (its first landing).

    /// <summary>Runs a collision call with the same error guard.</summary>
    internal void GuardCollision(Behaviour b, Collision2D collision)
    {
        try
        {
            b.OnCollisionBegan(collision);
        }
        catch (Exception e)
        {
            CallFailed(b, e);
        }
    }

    /// <summary>Runs a trigger's began or stays call with the same error guard.</summary>
    internal void GuardTrigger(Behaviour b, Collider2D other, bool stays)
    {
        try
        {
            if (stays)
            {
                b.OnTriggerStays(other);
            }
            else
            {
                b.OnTriggerBegan(other);
            }
        }
        catch (Exception e)
        {
            CallFailed(b, e);
        }
    }

    private void CallFailed(Behaviour b, Exception e) => _engine.Log.Error($"call of {b} failed: {e}");

    private static void AddIf(BehaviourHooks hooks, BehaviourHooks hook, List<Behaviour> list, Behaviour b)
    {
        if ((hooks & hook) != 0)
        {
            list.Add(b);
        }
    }

    private static void StopIn(List<RoutineState> list, Behaviour owner)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Owner == owner)
            {
                list[i].Stop();
            }
        }
    }

    private void RunCreated(Behaviour b)
    {
        if (!b.IsAlive)
        {
            return;
        }

        Invoke(b, BehaviourHooks.Created);
        if (!b.IsAlive)
        {
            return;
        }

        b.CreatedDone = true;
        _pendingFirstFrame.Add(b);
        b.RefreshEnabledState();
    }

    private void RunList(List<Behaviour> list, BehaviourHooks hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled && b.FirstFrameDone)
            {
                Invoke(b, hook);
            }
        }
    }

    private void Resume(ref List<RoutineState> waits, bool checkReady)
    {
        if (waits.Count == 0)
        {
            return;
        }

        // Work on the current set; whatever is queued while it runs waits for the next pass.
        (_routineWork, waits) = (waits, _routineWork);
        for (var i = 0; i < _routineWork.Count; i++)
        {
            var r = _routineWork[i];
            r.Queued = false;
            if (!r.IsRunning)
            {
                continue;
            }

            if (checkReady && !r.IsReady(_engine))
            {
                r.Queued = true;
                waits.Add(r);
                continue;
            }

            r.Step(_engine);
            if (r.IsRunning)
            {
                Enqueue(r);
            }
        }

        _routineWork.Clear();
    }

    private void Enqueue(RoutineState r)
    {
        r.Queued = true;
        switch (r.Wait)
        {
            case RoutineWait.EndOfFrame:
                _endOfFrameWaits.Add(r);
                break;
            case RoutineWait.FixedStep:
                _fixedWaits.Add(r);
                break;
            default:
                _frameWaits.Add(r);
                break;
        }
    }
}
