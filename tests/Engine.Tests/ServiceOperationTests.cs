/*
 * Checks how service operations finish: queued ones at the start of a later frame, the desktop
 * store's at once. The text loads and the hand-made operations share the engine's Operations
 * queue, which RunFrames drains, while routines and Completed handlers observe the result. The
 * store tests need no frames, because the client answers within the call.
 */
using System.Collections;
using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace PoseStack.Engine.Tests;

public class ServiceOperationTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Waits by yielding the operation itself, then logs the frame number together with the text,
    /// so one entry shows both when the routine resumed and that the result was ready by then.
    /// </summary>
    private static IEnumerator AwaitText(TextLoadOperation load, List<string> log, GameEngine engine)
    {
        yield return load;
        log.Add($"frame {engine.Time.FrameCount}: {load.Text}");
    }

    [Fact]
    public void AsyncTextLoadFinishesAtTheStartOfTheNextFrame()
    {
        using var engine = TestEngines.WithScene();
        var root = Path.Combine(engine.Options.DataDirectory, "content");
        Directory.CreateDirectory(Path.Combine(root, "Text"));
        File.WriteAllText(Path.Combine(root, "Text", "T.txt"), "k,v\n");
        var resources = new FileTextResources(root, engine.Operations);
        var host = new SceneObject("host").AddBehaviour<Host>();
        // Moves the frame count to 1, so the load requested below is due in frame 2.
        engine.RunFrames(1);

        var load = resources.LoadAsync("Text/T");
        // A missing file is not an exception: the operation finishes like the other one, with its
        // Text left null, so callers have to check for null.
        var missing = resources.LoadAsync("Text/None");
        var log = new List<string>();
        host.StartRoutine(AwaitText(load, log, engine));

        Assert.False(load.IsDone);
        Assert.Null(load.Text);
        engine.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Equal("k,v\n", load.Text);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Text);
        // The waiting routine resumes in the same frame that finishes the load, not one frame
        // later.
        Assert.Equal(["frame 2: k,v\n"], log);
        Assert.Equal(0, engine.Operations.PendingCount);
    }

    [Fact]
    public void OperationQueuedWhileOthersFinishWaitsForTheFollowingFrame()
    {
        using var engine = TestEngines.WithScene();
        var first = new TextLoadOperation("a");
        var second = new TextLoadOperation("b");
        // Queues the second operation from inside the first one's completion, while the queue is
        // being worked through. It must not join the running batch, or a chain of such handlers
        // could keep one frame from ending.
        first.Completed += _ => engine.Operations.CompleteNextFrame(second);
        engine.Operations.CompleteNextFrame(first);

        engine.RunFrames(1);
        Assert.Equal((true, false), (first.IsDone, second.IsDone));
        engine.RunFrames(1);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void DesktopStoreAnswersTheRequestAtOnceWithAnErrorAndOneLogLine()
    {
        using var engine = TestEngines.WithScene();
        // Building the engine may already have logged something, so the test counts from here and
        // expects exactly one more entry.
        var before = engine.Log.RecentEntries().Count;
        var client = new DesktopStoreReview().CreateClient();

        var request = client.RequestReviewFlow();

        Assert.True(request.IsDone);
        Assert.NotEqual(0, request.ErrorCode);
        Assert.Null(request.ReviewInfo);
        var entries = engine.Log.RecentEntries();
        Assert.Equal(before + 1, entries.Count);
        Assert.Equal($"store review requested; this desktop has no app store (error {DesktopStoreReview.NoStoreError})", entries[^1].Message);
        // A repeated request returns the same finished object, so a caller that compares or keeps
        // requests sees only one.
        Assert.Same(request, client.RequestReviewFlow());

        // Nothing to launch on a desktop either, even with an info from elsewhere.
        var launch = client.LaunchReviewFlow(new ReviewInfo());
        Assert.True(launch.IsDone);
        Assert.NotEqual(0, launch.ErrorCode);
    }

    [Fact]
    public void StoreAnswerIsKeptFromTheFirstFinish()
    {
        var request = new ReviewFlowRequest();
        var info = new ReviewInfo();
        request.Finish(0, info);
        // The second call differs in both code and info, so either value leaking through would
        // break the comparison below.
        request.Finish(9, null);
        Assert.Equal((0, info), (request.ErrorCode, request.ReviewInfo));
    }
}
