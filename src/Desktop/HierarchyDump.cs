using System.Globalization;
using System.Text;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.UI;

namespace PoseStack.Desktop;

/// <summary>
/// Writes the loaded scenes as an indented tree, one object a line: its name, then its behaviours'
/// type names in brackets, then the text its label shows, quoted, so a round's state (the counter,
/// the result screen) can be read from the dump. The persistent scene comes first, then the active
/// scene; a line on the physics bodies can follow.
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
        ITextTarget? text = null;
        for (var i = 0; i < obj.BehaviourCount; i++)
        {
            var behaviour = obj.GetBehaviourAt(i);
            if (!behaviour.IsAlive)
            {
                continue;
            }

            line.Append(first ? " [" : ", ").Append(TypeName(behaviour.GetType()));
            first = false;
            text ??= behaviour as ITextTarget;
        }

        if (!first)
        {
            line.Append(']');
        }

        if (text is not null)
        {
            AppendQuoted(line.Append(' '), text.Text);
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

    /// <summary>The text on one line: quotes, backslashes and line breaks escaped as in C#.</summary>
    private static void AppendQuoted(StringBuilder line, string text)
    {
        line.Append('"');
        foreach (var c in text)
        {
            _ = c switch
            {
                '"' => line.Append("\\\""),
                '\\' => line.Append("\\\\"),
                '\n' => line.Append("\\n"),
                '\r' => line.Append("\\r"),
                '\t' => line.Append("\\t"),
                _ => line.Append(c),
            };
        }

        line.Append('"');
    }

    /// <summary>The type's name without a generic arity suffix ("Pool`1" reads "Pool").</summary>
    private static string TypeName(Type type)
    {
        var tick = type.Name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? type.Name : type.Name[..tick];
    }
}
