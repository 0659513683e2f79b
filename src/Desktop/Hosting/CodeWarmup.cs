using System.Buffers;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// Compiles the game's code on a background thread while the logo plays, so the first round does
/// not stop to compile what its first grab, drop and end run: in a window those first-time
/// compilations made the round's first frames 40 to 50 ms and its first drop 30 to 40 ms.
/// Only compiling happens here, a line of JSON is written to a scratch buffer, an array of its own
/// is sorted, the physics library's statics are made, and its distance query runs on shapes of its
/// own and bodies are made in a world of its own (neither keeps state a world of the game's uses,
/// and the statics are what their first use would make); nothing of the game
/// runs, so the game plays the same with or without it.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of the engine, the game and the physics library; returns at once.</summary>
    public static void Start() =>
        new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    private static void Run()
    {
        // First: the first round's first landing is the first to need them.
        Engine.Physics.PhysicsWorld2D.MakeLibraryStatics();
        WarmJsonWriter();
        WarmDrawSort();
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

    /// <summary>
    /// The analytics lines are written with the framework's JSON writer, whose first use (its types
    /// loaded and set up) took 5 to 6 ms in the frame a round starts; compiling alone does not do it.
    /// </summary>
    private static void WarmJsonWriter()
    {
        var buffer = new ArrayBufferWriter<byte>(96);
        using var json = new Utf8JsonWriter(buffer);
        json.WriteStartObject();
        json.WriteString("event", "warm-up");
        json.WriteBoolean("won", false);
        json.WriteNumber("score", 0);
        json.WriteNull("level");
        json.WriteEndObject();
        json.Flush();
        _ = Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A camera's draw list is sorted by the framework's sort of long keys with int items, a generic
    /// the runtime compiles at its first use, which was the first round's load frame (3 to 4 ms):
    /// the logo draws no camera. Sorting an array of its own here compiles it.
    /// </summary>
    private static void WarmDrawSort()
    {
        var keys = new long[64];
        var order = new int[64];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = i * 7919 % 61;
            order[i] = i;
        }

        Array.Sort(keys, order, 0, keys.Length);
        Array.Sort(order, 0, order.Length);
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
