using System.Globalization;
using System.Text;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace PoseStack.Desktop;

/// <summary>
/// Writes the loaded scenes as an indented tree, one object a line: its name, then its behaviours'
/// type names in brackets. The persistent scene comes first, then the active scene; a line on the
/// physics bodies can follow.
/// </summary>
public static class HierarchyDump
{
    private const string Indent = "  ";

    public static void Write(SceneManager scenes, TextWriter output)
    {
        WriteScene(scenes.PersistentScene, output);
        WriteScene(scenes.ActiveScene, output);
    }

    /// <summary>One closing line that two runs can compare: how many physics bodies there are and a hash of their poses.</summary>
    public static void WritePhysics(PhysicsWorld2D physics, TextWriter output) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics: {physics.BodyCount} bodies, pose hash {physics.ComputePoseHash():x16}"));

    public static void WriteScene(Scene scene, TextWriter output)
    {
        output.WriteLine($"scene {scene.Name}");
        var line = new StringBuilder();
        for (var i = 0; i < scene.RootCount; i++)
        {
            WriteObject(scene.GetRoot(i), 1, line, output);
        }
    }

    private static void WriteObject(SceneObject obj, int depth, StringBuilder line, TextWriter output)
    {
        // Objects destroyed this frame are already gone for the game.
        if (!obj.IsAlive)
        {
            return;
        }

        line.Clear();
        for (var d = 0; d < depth; d++)
        {
            line.Append(Indent);
        }

        line.Append(obj.Name);
        var first = true;
        for (var i = 0; i < obj.BehaviourCount; i++)
        {
            var behaviour = obj.GetBehaviourAt(i);
            if (!behaviour.IsAlive)
            {
                continue;
            }

            line.Append(first ? " [" : ", ").Append(TypeName(behaviour.GetType()));
            first = false;
        }

        if (!first)
        {
            line.Append(']');
        }

        if (!obj.ActiveSelf)
        {
            line.Append(" (inactive)");
        }

        output.WriteLine(line.ToString());
        for (var i = 0; i < obj.ChildCount; i++)
        {
            WriteObject(obj.GetChild(i), depth + 1, line, output);
        }
    }

    /// <summary>The type's name without a generic arity suffix ("Pool`1" reads "Pool").</summary>
    private static string TypeName(Type type)
    {
        var tick = type.Name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? type.Name : type.Name[..tick];
    }
}
