using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Animation;

/// <summary>
/// Shows, on the sprite renderer of its object, the sprite that a library files under
/// <see cref="Category"/> and <see cref="Label"/>. The library is <see cref="Library"/> when set,
/// otherwise that of the nearest <see cref="SpriteLibraryHolder"/> on the object or an ancestor.
/// A resolver may follow a leader: it then takes the leader's label (in its own category) whenever
/// the leader's changes, and hides its renderer while the leader's object is inactive. That lets
/// one swap slot drive a limb drawn in two pieces, upper and lower, that hang on different bones.
/// </summary>
public sealed class SpriteResolver : Behaviour
{
    private readonly List<SpriteResolver> _followers = [];
    private SpriteResolver? _leader;

    public string? Category { get; private set; }

    public string? Label { get; private set; }

    /// <summary>A library of its own, taking precedence over any holder above.</summary>
    public SpriteLibrary? Library { get; set; }

    public SpriteResolver? Leader
    {
        get => _leader;
        set
        {
            if (ReferenceEquals(_leader, value))
            {
                return;
            }

            for (var l = value; l is not null; l = l._leader)
            {
                if (ReferenceEquals(l, this))
                {
                    throw new InvalidOperationException("a resolver cannot follow itself, even through others");
                }
            }

            _leader?._followers.Remove(this);
            _leader = value;
            if (value is not null)
            {
                value._followers.Add(this);
                if (value.Label is not null && Category is not null)
                {
                    SetCategoryAndLabel(Category, value.Label);
                }
            }
        }
    }

    /// <summary>The library this resolver reads now, or null when there is none.</summary>
    public SpriteLibrary? FindLibrary() => Library ?? SceneObject.GetBehaviourInParent<SpriteLibraryHolder>()?.Library;

    /// <summary>
    /// Sets the category and label and shows their sprite at once; followers take the same label.
    /// False (and no sprite on the renderer) when the library has nothing there.
    /// </summary>
    public bool SetCategoryAndLabel(string category, string label)
    {
        Category = category;
        Label = label;
        var found = Resolve();
        for (var i = 0; i < _followers.Count; i++)
        {
            var follower = _followers[i];
            if (IsAlive && follower.IsAlive && follower.Category is not null)
            {
                follower.SetCategoryAndLabel(follower.Category, label);
            }
        }

        return found;
    }

    /// <summary>Looks the sprite up again, e.g. after the library changed.</summary>
    public bool Resolve()
    {
        var renderer = SceneObject.GetBehaviour<SpriteRenderer>();
        var sprite = FindLibrary()?.GetSprite(Category, Label);
        if (renderer is not null)
        {
            renderer.Sprite = sprite;
        }

        return sprite is not null;
    }

    protected internal override void OnCreated()
    {
        if (Category is not null && Label is not null)
        {
            Resolve();
        }
    }

    protected internal override void OnAfterEveryFrame()
    {
        if (_leader is null)
        {
            return;
        }

        var renderer = SceneObject.GetBehaviour<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.Enabled = Exists(_leader) && _leader.SceneObject.ActiveInHierarchy;
        }
    }

    protected internal override void OnDestroyed()
    {
        Leader = null;
        for (var i = _followers.Count - 1; i >= 0; i--)
        {
            _followers[i]._leader = null;
        }

        _followers.Clear();
    }
}
