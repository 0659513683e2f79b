namespace PoseStack.Engine.Rendering;

/// <summary>
/// Textures kept for reuse by size, for the engine's whole run: a round's figure snapshots go back
/// here when its scene goes and the next round's are taken from it, so a round neither allocates
/// their pixels again nor makes their GPU copies again (a backend's copy stays attached to the
/// texture and is updated only where the pixels change). Pooled textures still count as live; the
/// pool destroys them when the engine shuts down.
/// </summary>
public sealed class TexturePool
{
    private readonly List<Texture> _idle = [];
    private readonly List<RenderTexture> _idleTargets = [];

    /// <summary>Textures waiting in the pool.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>The idle textures, for a backend that makes their copies ahead of their first use.</summary>
    public IReadOnlyList<Texture> Idle => _idle;

    /// <summary>Makes idle textures of this size until at least <paramref name="count"/> wait, so renting that many allocates nothing.</summary>
    public void Reserve(int width, int height, int count, string name)
    {
        var have = 0;
        for (var i = 0; i < _idle.Count; i++)
        {
            have += _idle[i].Width == width && _idle[i].Height == height ? 1 : 0;
        }

        for (; have < count; have++)
        {
            // Written once now, so the memory is the process's from the start: fresh pages count
            // only once touched, and the pool's filling a page at a time over the next rounds made
            // the resident size creep up for ten rounds.
            var texture = new Texture(width, height, name);
            texture.Pixels.AsSpan().Fill(0u);
            _idle.Add(texture);
        }
    }

    /// <summary>An idle texture of this size (its pixels are what its last user left), or a new one.</summary>
    public Texture Rent(int width, int height, string name)
    {
        for (var i = _idle.Count - 1; i >= 0; i--)
        {
            var texture = _idle[i];
            if (texture.Width == width && texture.Height == height)
            {
                _idle.RemoveAt(i);
                texture.Name = name;
                return texture;
            }
        }

        return new Texture(width, height, name);
    }

    /// <summary>An idle render texture of this size, cleared to transparent black, or a new one.</summary>
    public RenderTexture RentTarget(int width, int height, string name)
    {
        for (var i = _idleTargets.Count - 1; i >= 0; i--)
        {
            var target = _idleTargets[i];
            if (target.Width == width && target.Height == height)
            {
                _idleTargets.RemoveAt(i);
                target.Name = name;

                // Untouched since its last clearing (rented and given back unused, as the logo's
                // rehearsal of the round does) it is clear already: clearing again cost the first
                // round's load 2 ms for its three targets.
                if (target.Version != target.ClearedVersion)
                {
                    Array.Clear(target.Pixels);
                    target.Apply();
                    target.ClearedVersion = target.Version;
                }

                return target;
            }
        }

        // Written once now, as the reserved textures are, so its pages are the process's before
        // its first snapshot draws into it.
        var made = new RenderTexture(width, height, name);
        made.Pixels.AsSpan().Fill(0u);
        return made;
    }

    /// <summary>Takes a texture back; nothing may draw it until it is rented again. A destroyed one is dropped.</summary>
    public void Return(Texture texture)
    {
        if (texture.IsDestroyed)
        {
            return;
        }

        if (texture is RenderTexture target)
        {
            if (!_idleTargets.Contains(target))
            {
                _idleTargets.Add(target);
            }
        }
        else if (!_idle.Contains(texture))
        {
            _idle.Add(texture);
        }
    }

    /// <summary>Destroys every idle texture.</summary>
    public void Clear()
    {
        for (var i = 0; i < _idle.Count; i++)
        {
            _idle[i].Destroy();
        }

        for (var i = 0; i < _idleTargets.Count; i++)
        {
            _idleTargets[i].Destroy();
        }

        _idle.Clear();
        _idleTargets.Clear();
    }
}
