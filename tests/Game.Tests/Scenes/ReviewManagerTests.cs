/*
 * Drives the store review flow frame by frame against a fake store and checks how it ends: launch,
 * error, time-out or no store at all. Start boots a scene host, puts a TestStore in its services
 * and only then adds a ReviewManager, whose state the tests read through IsEnd and HasError. A
 * test plays the store's side by calling Finish on the Request and Launch operations that
 * TestStore hands out; the manager reacts when host.Step runs frames. Every test disposes the host
 * it started.
 */
using PoseStack.Engine;
using PoseStack.Engine.Services;
using ProjectName;

namespace PoseStack.Game.Tests.Scenes;

public class ReviewManagerTests
{
    /// <summary>A store whose answers the test gives, through the operations it hands out.</summary>
    private sealed class TestStore : IStoreReview, IStoreReviewClient
    {
        /// <summary>
        /// One fixed operation rather than a new one per call, so a test can finish it before or
        /// after the manager asks for it.
        /// </summary>
        public ReviewFlowRequest Request { get; } = new();

        public ReviewFlowLaunch Launch { get; } = new();

        public List<ReviewInfo> Launched { get; } = [];

        public int Clients { get; private set; }

        public IStoreReviewClient CreateClient()
        {
            // Counted because the store is its own client: the returned object alone could not
            // show how many times a client was asked for.
            Clients++;
            return this;
        }

        public ReviewFlowRequest RequestReviewFlow() => Request;

        public ReviewFlowLaunch LaunchReviewFlow(ReviewInfo info)
        {
            Launched.Add(info);
            return Launch;
        }
    }

    private static (GameTestHost Host, TestStore Store, ReviewManager Review) Start()
    {
        var host = GameTestHost.StartScene(_ => { });
        var store = new TestStore();
        // Replaced before the manager is added, so that its flow finds the fake and not the
        // DesktopStoreReview a host starts with.
        host.Engine.Services.StoreReview = store;
        var review = new SceneObject("review").AddBehaviour(new ReviewManager());
        return (host, store, review);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-100, true)]
    [InlineData(3, true)]
    public void RequestAnsweredInTheStartingFrameLeadsToTheLaunch(int launchError, bool hasError)
    {
        var (host, store, review) = Start();
        using var _ = host;
        var info = new ReviewInfo();
        // Finished before the first step, so the manager meets an answer that is already there.
        store.Request.Finish(0, info);

        // The launch has no time limit.
        host.Step(300);
        Assert.Equal([info], store.Launched);
        Assert.Equal((false, false), (review.IsEnd(), review.HasError()));

        store.Launch.Finish(launchError);
        host.Step();

        Assert.Equal((true, hasError), (review.IsEnd(), review.HasError()));
        Assert.Equal(1, store.Clients);
    }

    [Fact]
    public void RequestThatNeverAnswersFailsAfterTwoSecondsOfGameTime()
    {
        var (host, store, review) = Start();
        using var _ = host;
        host.Step();
        var t0 = host.Engine.Time.Time;

        // Stopping 0.05 s short of the limit leaves room for the last checked frame to overshoot
        // the loop's bound without timing out; the five steps afterwards then cross the limit.
        while (host.Engine.Time.Time - t0 < ReviewManager.WAIT_TIME - 0.05f)
        {
            host.Step();
            Assert.False(review.IsEnd() || review.HasError());
        }

        host.Step(5);
        Assert.Equal((true, true), (review.IsEnd(), review.HasError()));

        // An answer after the time-out is ignored.
        store.Request.Finish(0, new ReviewInfo());
        host.Step(3);
        Assert.Empty(store.Launched);
    }

    [Fact]
    public void TimeOutDoesNotRunWhileGameTimeStands()
    {
        var (host, store, review) = Start();
        using var _ = host;
        host.Engine.Time.TimeScale = 0f;

        host.Step(600);
        Assert.False(review.IsEnd());

        host.Engine.Time.TimeScale = 1f;
        // The launch that follows proves the flow was still waiting, not silently dead, after the
        // 600 frames at time scale 0.
        store.Request.Finish(0, new ReviewInfo());
        host.Step(2);
        Assert.Single(store.Launched);
    }

    [Theory]
    [InlineData(5, true)]

    // Success without review info cannot be launched.
    [InlineData(0, false)]
    public void FailedRequestEndsWithAnErrorAndNoLaunch(int requestError, bool withInfo)
    {
        var (host, store, review) = Start();
        using var _ = host;
        // Lets the flow settle into waiting, so the failure arrives mid-wait.
        host.Step(10);
        store.Request.Finish(requestError, withInfo ? new ReviewInfo() : null);
        host.Step(2);

        Assert.Equal((true, true), (review.IsEnd(), review.HasError()));
        Assert.Empty(store.Launched);
    }

    [Fact]
    public void DesktopHasNoStoreSoTheFlowFailsAtOnceWithOneLogLine()
    {
        using var host = GameTestHost.StartScene(_ => { });
        Assert.IsType<DesktopStoreReview>(host.Engine.Services.StoreReview);
        // Only the difference is checked, since starting the host may log lines of its own.
        var before = host.Engine.Log.RecentEntries().Count;
        var review = new SceneObject("review").AddBehaviour(new ReviewManager());

        host.Step(2);

        Assert.Equal((true, true), (review.IsEnd(), review.HasError()));
        var entries = host.Engine.Log.RecentEntries();
        Assert.Equal(before + 1, entries.Count);
        Assert.Contains("no app store", entries[^1].Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "Thank you!")]
    [InlineData(5, "")]
    public void ThePromptShowsNothingWhileTheFlowRunsOrWhenItFailsAndThanksWhenItRan(int launchError, string shown)
    {
        var (host, store, review) = Start();
        using var _ = host;
        var label = review.SceneObject.AddBehaviour<PoseStack.Engine.UI.Label>();
        // A non-empty start text, so the empty label below proves that the prompt cleared it.
        label.Text = "authored";
        review.SceneObject.AddBehaviour(new ReviewPrompt { m_label = label });
        store.Request.Finish(0, new ReviewInfo());
        host.Step(30);
        Assert.Equal("", label.Text);

        store.Launch.Finish(launchError);
        host.Step(2);
        Assert.Equal(shown, label.Text);
    }
}
