/*
 * Checks how SingletonBehaviour picks and keeps the one instance for each derived type. The tests
 * put small behaviours in a scene, start it through GameTestHost and compare the static Instance
 * with the objects they made. They cover duplicates, a request made before registration, a scene
 * reload, separate types and a scene with no instance.
 */
using BaseSystem;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Frame;

public class SingletonBehaviourTests
{
    /// <summary>
    /// Keeper and Other are empty because the base class does the work. Passing the type to itself
    /// gives each its own static slot.
    /// </summary>
    public sealed class Keeper : SingletonBehaviour<Keeper>
    {
    }

    public sealed class Other : SingletonBehaviour<Other>
    {
    }

    /// <summary>Asks for the keeper from its own creation step, before the keeper's has run.</summary>
    public sealed class EarlyAsker : Behaviour
    {
        public Keeper? Found;

        protected override void OnCreated() => Found = Keeper.Instance;
    }

    /// <summary>
    /// Shares an object with the duplicate keeper, to show that only the keeper is removed and its
    /// neighbours stay.
    /// </summary>
    private sealed class Companion : Behaviour
    {
    }

    [Fact]
    public void FirstStaysAndALaterDuplicateRemovesOnlyItself()
    {
        Keeper first = null!, second = null!;
        SceneObject secondObject = null!;
        using var host = GameTestHost.StartScene(_ =>
        {
            first = new SceneObject("a").AddBehaviour(new Keeper());
            secondObject = new SceneObject("b");
            second = secondObject.AddBehaviour(new Keeper());
            secondObject.AddBehaviour(new Companion());
        });

        Assert.Same(first, Keeper.Instance);
        // The duplicate no longer counts as existing once start-up ends, but the component list is
        // checked only after a frame has run.
        Assert.False(Behaviour.Exists(second));
        host.Step();
        Assert.True(secondObject.IsAlive);
        Assert.Null(secondObject.GetBehaviour<Keeper>());
        Assert.NotNull(secondObject.GetBehaviour<Companion>());
        Assert.True(first.IsReady);
        // Removing a duplicate must not be reported as an error.
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void AskingBeforeRegistrationFindsTheSceneBehaviourWhichThenKeepsItsSlot()
    {
        EarlyAsker asker = null!;
        Keeper keeper = null!;
        using var host = GameTestHost.StartScene(_ =>
        {
            // The asker is added first so that its creation step comes before the keeper's. Found
            // can only be the keeper if Instance searches the scene when nothing is registered
            // yet.
            asker = new SceneObject("asker").AddBehaviour(new EarlyAsker());
            keeper = new SceneObject("keeper").AddBehaviour(new Keeper());
        });

        Assert.Same(keeper, asker.Found);
        // When its own creation step runs, the keeper finds itself already in the slot and must
        // not take itself for a duplicate and remove itself.
        Assert.True(Behaviour.Exists(keeper));
        Assert.Same(keeper, Keeper.Instance);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void AfterAReloadTheNewSceneBehaviourIsTheInstance()
    {
        using var host = GameTestHost.StartScene(_ => new SceneObject("k").AddBehaviour(new Keeper()));
        var old = Keeper.Instance;
        Assert.NotNull(old);

        // The load takes effect during the following Step, which also runs the scene callback
        // again and so makes a second Keeper. The old one must give up the slot, or the new one
        // would be removed as a duplicate.
        host.Engine.Scenes.Load("Test");
        host.Step();

        Assert.False(Behaviour.Exists(old));
        var fresh = Keeper.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.True(Behaviour.Exists(fresh));
    }

    [Fact]
    public void EachTypeKeepsItsOwnSlot()
    {
        Keeper keeper = null!;
        Other other = null!;
        using var host = GameTestHost.StartScene(_ =>
        {
            keeper = new SceneObject("k").AddBehaviour(new Keeper());
            other = new SceneObject("o").AddBehaviour(new Other());
        });

        Assert.Same(keeper, Keeper.Instance);
        Assert.Same(other, Other.Instance);
        Assert.True(Behaviour.Exists(other));
    }

    [Fact]
    public void NoInstanceAnywhereLogsTheTypeOnEveryCall()
    {
        using var host = GameTestHost.StartScene(_ => { });

        Assert.Null(Keeper.Instance);
        // A failed search isn't remembered, so the second call searches and logs again, giving two
        // errors.
        Assert.Null(Keeper.Instance);

        var errors = host.Engine.Log.RecentEntries().FindAll(e => e.Level == LogLevel.Error);
        Assert.Equal(2, errors.Count);
        // The message starts with the full type name and says that no scene object has this
        // behaviour. For a nested type, FullName joins the outer and inner names with a plus sign.
        Assert.Equal(typeof(Keeper).FullName + " このビヘイビアを持つシーンオブジェクトが存在しません。", errors[0].Message);

        // One that arrives later is found by the search.
        var late = new SceneObject("late").AddBehaviour(new Keeper());
        Assert.Same(late, Keeper.Instance);
    }
}
