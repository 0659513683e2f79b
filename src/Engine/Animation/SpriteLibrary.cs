using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Animation;

/// <summary>Sprites filed by category (a body part, say) and label (a look): what a sprite resolver swaps between.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Dictionary<string, Sprite>> _categories = new(StringComparer.Ordinal);
    private readonly List<string> _categoryOrder = [];

    public IReadOnlyList<string> Categories => _categoryOrder;

    /// <summary>Files a sprite; a second sprite under the same category and label replaces the first.</summary>
    public void Add(string category, string label, Sprite sprite)
    {
        if (!_categories.TryGetValue(category, out var labels))
        {
            labels = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            _categories.Add(category, labels);
            _categoryOrder.Add(category);
        }

        labels[label] = sprite;
    }

    /// <summary>The sprite under the category and label, or null when there is none.</summary>
    public Sprite? GetSprite(string? category, string? label) =>
        category is not null && label is not null && _categories.TryGetValue(category, out var labels) && labels.TryGetValue(label, out var sprite) ? sprite : null;

    public bool Contains(string category, string label) => GetSprite(category, label) is not null;
}
