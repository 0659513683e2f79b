using System.Collections;
using System.Globalization;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Services;

namespace BaseSystem;

/// <summary>
/// Loads the text table for the device's language (English or Japanese, English for every other
/// language) and answers lookups by text id. Persistent; made once at start-up.
/// </summary>
public sealed class LocalizeTextManager : Behaviour
{
    /// <summary>Base name of the table resources; the language's name follows it.</summary>
    public const string BASE_CSV_NAME = "TextRWN07_";

    private const string PathFormat = "Text/{0}{1}";

    private static LocalizeTextManager? ms_instance;

    private Dictionary<string, string> m_textBox = new(StringComparer.Ordinal);

    // None before the first setup; kept apart from every device value, so that a device reporting
    // an unknown language still gets its table.
    private SystemLanguage? m_language;
    private bool m_setuped;

    // The language whose table m_textBox holds completely, and the fill in progress.
    private SystemLanguage? m_tableLanguage;
    private Routine? m_fill;

    /// <summary>The languages that have a table, in the order a setup tries them.</summary>
    public static IReadOnlyList<SystemLanguage> SupportedLanguageTable { get; } = [SystemLanguage.English, SystemLanguage.Japanese];

    /// <summary>The manager, or none before <see cref="Create"/> (a destroyed one counts as none).</summary>
    public static LocalizeTextManager? Instance => FrameObjects.IsLive(ms_instance) ? ms_instance : null;

    /// <summary>Makes the manager on its own object when there is none; returns the object carrying it.</summary>
    public static SceneObject Create()
    {
        if (!FrameObjects.IsLive(ms_instance))
        {
            ms_instance = new SceneObject(nameof(LocalizeTextManager)).AddBehaviour(new LocalizeTextManager());
        }

        return ms_instance!.SceneObject;
    }

    /// <summary>
    /// Loads the table for <paramref name="_lang"/> unless that language was the last one set up.
    /// A synchronous setup is complete when this returns; an asynchronous one on a later frame.
    /// A newer setup replaces one still waiting for its load.
    /// </summary>
    public void Setup(SystemLanguage _lang, bool isAsync)
    {
        if (m_language == _lang)
        {
            return;
        }

        StopRoutine(m_fill);
        m_fill = StartRoutine(CoSetup(_lang, isAsync));
    }

    /// <summary>The text for the id, or none when the table has no such id.</summary>
    public string? Get(string textKey) => textKey is not null && m_textBox.TryGetValue(textKey, out var text) ? text : null;

    /// <summary>True once a table has been filled completely; it stays true.</summary>
    public bool IsReady() => m_setuped;

    protected override void OnCreated()
    {
        Engine.Scenes.MarkPersistent(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        // At once, so labels created with the first scene are filled in their first frame.
        Setup(Engine.Input.Language, false);
    }

    private static SystemLanguage Resolve(SystemLanguage lang)
    {
        var table = SupportedLanguageTable;
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i] == lang)
            {
                return table[i];
            }
        }

        return SystemLanguage.English;
    }

    private IEnumerator CoSetup(SystemLanguage _lang, bool isAsync)
    {
        var resolved = Resolve(_lang);
        m_language = resolved;
        if (m_setuped && m_tableLanguage == resolved)
        {
            // French after English asks for the table that is already here.
            yield break;
        }

        var path = string.Format(CultureInfo.InvariantCulture, PathFormat, BASE_CSV_NAME, resolved.Name);
        var resources = Engine.Services.TextResources;
        string? source;
        if (isAsync)
        {
            TextLoadOperation load = resources.LoadAsync(path);
            yield return load;
            source = load.Text;
        }
        else
        {
            source = resources.Load(path);
        }

        if (source is null)
        {
            yield break;
        }

        // A first fill shows what it read even when it stops early; a later one replaces the ready
        // table only when it is whole, so a bad table never leaves the labels half in one language.
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var complete = LocalizeTextParser.Fill(source, table, out var duplicateId, out var duplicateLine);
        if (!complete)
        {
            Log.Error($"{nameof(LocalizeTextManager)}: text id \"{duplicateId}\" appears again at line {duplicateLine} of {path}; the table stops there");
        }

        if (!m_setuped || complete)
        {
            m_textBox = table;
        }

        if (complete)
        {
            m_tableLanguage = resolved;
            m_setuped = true;
        }
    }
}
