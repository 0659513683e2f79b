using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Services;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Text;

/// <summary>Hosts on a text table of the test's own, a recording text source and a label stand-in.</summary>
internal static class TextFixtures
{
    /// <summary>
    /// Starts the game with the device language <paramref name="language"/> and a content folder that
    /// holds only the given tables (by language name), or the shipped content when none are given.
    /// </summary>
    public static GameTestHost Start(string language, Action<Scene>? build = null, params (string Language, string Text)[] tables) =>
        GameTestHost.StartScene(build ?? (_ => { }), configure: o =>
        {
            o.Language = new SystemLanguage(language);
            if (tables.Length == 0)
            {
                return;
            }

            o.ContentDirectory = Path.Combine(o.DataDirectory, "content");
            var dir = Path.Combine(o.ContentDirectory, "Text");
            Directory.CreateDirectory(dir);
            foreach (var (name, text) in tables)
            {
                File.WriteAllText(Path.Combine(dir, LocalizeTextManager.BASE_CSV_NAME + name + ".txt"), text);
            }
        });

    /// <summary>Wraps the host's text source so a test sees which paths were asked for.</summary>
    public static RecordingTextResources Record(GameTestHost host)
    {
        var recorder = new RecordingTextResources(host.Engine.Services.TextResources);
        host.Engine.Services.TextResources = recorder;
        return recorder;
    }

    /// <summary>A label on a new object in the active scene, with <see cref="SetLocalize"/> beside it.</summary>
    public static TestLabel AddLabel(string textId)
    {
        var obj = new SceneObject("label " + textId);
        var label = obj.AddBehaviour(new TestLabel());
        obj.AddBehaviour(new SetLocalize { m_textId = textId });
        return label;
    }

    public sealed class RecordingTextResources(ITextResources inner) : ITextResources
    {
        public List<string> Paths { get; } = [];

        public string? Load(string path)
        {
            Paths.Add(path);
            return inner.Load(path);
        }

        public TextLoadOperation LoadAsync(string path)
        {
            Paths.Add(path);
            return inner.LoadAsync(path);
        }
    }

    public sealed class TestLabel : Behaviour, ITextTarget
    {
        public const string Authored = "authored";

        private string _text = Authored;

        public int Writes { get; private set; }

        public string Text
        {
            get => _text;
            set
            {
                _text = value;
                Writes++;
            }
        }
    }
}
