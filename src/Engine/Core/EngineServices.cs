/*
 * Builds the default services from the engine's options: analytics gets the data folder, while
 * text resources get the content folder and the queue whose operations the engine completes early
 * in a frame. Replacing a property does not affect code that kept the earlier instance.
 */
using PoseStack.Engine.Services;

namespace PoseStack.Engine;

/// <summary>Platform services behind small interfaces; hosts replace the defaults with their own.</summary>
public sealed class EngineServices
{
    internal EngineServices(EngineOptions options, OperationQueue operations)
    {
        Analytics = new JsonLinesAnalytics(options.DataDirectory);
        Vibration = new LoggedVibration();
        TextResources = new FileTextResources(options.ContentDirectory, operations);
        StoreReview = new DesktopStoreReview();
    }

    public IAnalytics Analytics { get; set; }

    public IVibration Vibration { get; set; }

    public ITextResources TextResources { get; set; }

    public IStoreReview StoreReview { get; set; }
}
