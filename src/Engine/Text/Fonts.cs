namespace PoseStack.Engine.Text;

/// <summary>
/// The fonts shipped in the content folder, loaded once per file for the whole process. The engine's
/// default text face is <see cref="DefaultPath"/>; <see cref="BoldPath"/> is its heavy weight.
/// </summary>
public static class Fonts
{
    public const string DefaultPath = "Fonts/Mplus1-Regular.otf";
    public const string BoldPath = "Fonts/Mplus1-Bold.otf";

    private static readonly Dictionary<string, Font?> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock Sync = new();

    // Labels ask for the default face every frame; remember it per content folder so that costs no path building.
    private static string? s_defaultRoot;
    private static Font? s_default;
    private static string? s_boldRoot;
    private static Font? s_bold;

    /// <summary>The regular face from the current engine's content folder, or null (logged once) when it is missing.</summary>
    public static Font? Default => Cached(DefaultPath, ref s_defaultRoot, ref s_default);

    /// <summary>The bold face from the current engine's content folder, or null (logged once) when it is missing.</summary>
    public static Font? Bold => Cached(BoldPath, ref s_boldRoot, ref s_bold);

    /// <summary>
    /// The glyph atlas pages of every font loaded so far. They are the process's, like the fonts: a
    /// page is added when one fills, whichever engine's text asked for the glyph, and kept to the
    /// end, so a count of one engine's live textures leaves them out.
    /// </summary>
    public static int AtlasPageCount
    {
        get
        {
            lock (Sync)
            {
                var pages = 0;
                foreach (var font in Loaded.Values)
                {
                    pages += font?.AtlasPageCount ?? 0;
                }

                return pages;
            }
        }
    }

    /// <summary>A font from a path relative to the current engine's content folder; null, logged once, when it cannot be read.</summary>
    public static Font? TryLoadContent(string relativePath)
    {
        return TryLoad(Path.Combine(ContentRoot, relativePath));
    }

    private static Font? Cached(string relativePath, ref string? root, ref Font? font)
    {
        var current = ContentRoot;
        lock (Sync)
        {
            if (ReferenceEquals(current, root))
            {
                return font;
            }
        }

        var loaded = TryLoadContent(relativePath);
        lock (Sync)
        {
            root = current;
            font = loaded;
        }

        return loaded;
    }

    private static string ContentRoot => GameEngine.Current?.Options.ContentDirectory ?? FallbackRoot;

    private static readonly string FallbackRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A font file, loaded on first use and shared afterwards; null, logged once, when it cannot be read.</summary>
    public static Font? TryLoad(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Sync)
        {
            if (Loaded.TryGetValue(full, out var font))
            {
                return font;
            }

            try
            {
                font = Font.FromFile(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Text without its font draws nothing; saying so once is enough.
                GameEngine.Current?.Log.Error($"font '{full}' cannot be loaded: {e.Message}");
                font = null;
            }

            Loaded.Add(full, font);
            return font;
        }
    }
}
