using System.Reflection;
using System.Runtime.CompilerServices;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Compiles the game's code on a background thread while the logo plays, so the first round does
/// not stop to compile what its first grab, drop and end run: in a window those first-time
/// compilations made the round's first frames 40 to 50 ms and its first drop 30 to 40 ms.
/// Only compiling happens here, and the physics library's distance query runs on shapes of its own
/// (it keeps no state a world uses); nothing of the game runs, so the game plays the same with or
/// without it.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of the engine, the game and the physics library; returns at once.</summary>
    public static void Start() =>
        new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    private static void Run()
    {
        Assembly[] assemblies =
        [
            typeof(Engine.GameEngine).Assembly,
            typeof(Vantor.GameManager).Assembly,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly,
        ];
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t is not null)!];
            }

            foreach (var type in types)
            {
                // Open generic code has no one body to compile; its uses compile when they run.
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    Prepare(method);
                }

                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (!constructor.IsStatic)
                    {
                        Prepare(constructor);
                    }
                }
            }
        }

        // Compiled is not yet optimized: what a round's first drop runs (its casts, the cutting of its
        // outline) is run here on shapes of its own until the runtime optimizes it.
        Engine.Physics.PhysicsWorld2D.Rehearse();
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException)
        {
            // A method the runtime cannot compile ahead (a P/Invoke stub, say) simply compiles when first called.
        }
    }
}
