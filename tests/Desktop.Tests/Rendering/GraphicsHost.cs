using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace PoseStack.Desktop.Tests.Rendering;

/// <summary>
/// One small window for every in-process GPU test, made on a thread of its own that then runs the
/// tests' bodies: an OpenGL context belongs to the thread that made it. The window is never shut
/// down: closing it (SDL_Quit closing the X display under Mesa's software rasteriser) now and then
/// deadlocked joining the rasteriser's threads and hung the whole test run, so it lives until the
/// process ends.
/// </summary>
internal sealed class GraphicsHost : Microsoft.Xna.Framework.Game
{
    /// <summary>The back buffer's width and height.</summary>
    public const int Size = 200;

    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Lazy<Thread> Worker = new(StartThread);
    private static GraphicsDevice? s_device;
    private static Exception? s_openFailure;

    private GraphicsHost()
    {
        var graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Size,
            PreferredBackBufferHeight = Size,
            SynchronizeWithVerticalRetrace = false,
        };
        graphics.PreparingDeviceSettings += static (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        RunOneFrame();
    }

    /// <summary>Runs <paramref name="test"/> on the graphics thread and waits; what it throws is thrown here.</summary>
    public static void Run(Action<GraphicsDevice> test)
    {
        _ = Worker.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                test(s_device ?? throw new InvalidOperationException("the graphics tests' window did not open", s_openFailure));
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private static Thread StartThread()
    {
        var thread = new Thread(() =>
        {
            try
            {
                s_device = new GraphicsHost().GraphicsDevice;
            }
            catch (Exception e)
            {
                s_openFailure = e;
            }

            foreach (var work in Work.GetConsumingEnumerable())
            {
                work();
            }
        })
        {
            IsBackground = true,
            Name = "graphics tests",
        };
        thread.Start();
        return thread;
    }
}
