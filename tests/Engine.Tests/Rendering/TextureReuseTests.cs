/*
 * Covers what lets a texture be refilled instead of recreated. Copying pixels reports the bounding
 * rectangle of those that differ, a texture gathers changed rectangles and raises its version
 * until they are taken, and a pool lends textures out by size. The pool tests read the version and
 * the taken changes to see whether a returned target was cleared again. Textures still rented when
 * a pool test ends are destroyed by the test itself.
 */
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

/// <summary>Reusing a texture for new pixels: the copy that reports what changed, the changed region a backend uploads, and the pool.</summary>
public class TextureReuseTests
{
    /// <summary>
    /// Pixels not listed stay zero, so a test names only those that matter.
    /// </summary>
    private static RenderTexture Source(int width, int height, params (int X, int Y, uint Rgba)[] pixels)
    {
        var t = new RenderTexture(width, height);
        foreach (var (x, y, rgba) in pixels)
        {
            t.SetPixel(x, y, rgba);
        }

        return t;
    }

    /// <summary>
    /// Each case gives old pixels, new pixels and the rectangle around the differing ones. In the
    /// third, (0,0) and (1,1) go to zero and (6,7) is set, so x spans 0 to 6 and y 0 to 7: 7 by 8.
    /// Identical pixels give the empty default.
    /// </summary>
    public static TheoryData<string, (int, int, uint)[], (int, int, uint)[], PixelRect> Copies => new()
    {
        { "same pixels", [(3, 4, 0xFF0000FFu)], [(3, 4, 0xFF0000FFu)], default },
        { "one new pixel", [], [(5, 2, 0xFF00FF00u)], new PixelRect(5, 2, 1, 1) },
        { "an old figure cleared, a new one drawn", [(0, 0, 1u), (1, 1, 1u)], [(6, 7, 2u)], new PixelRect(0, 0, 7, 8) },
        { "a row's last pixel", [(7, 3, 1u)], [], new PixelRect(7, 3, 1, 1) },
        { "first and last columns of one row", [], [(0, 5, 1u), (7, 5, 1u)], new PixelRect(0, 5, 8, 1) },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void ReadingPixelsIntoAUsedTextureCopiesThemAllAndAnswersWhereTheyChanged(string what, (int, int, uint)[] old, (int, int, uint)[] now, PixelRect changed)
    {
        using var engine = TestEngines.WithScene();
        var destination = new Texture(8, 8);
        // The old pixels go straight into the array, so the copy has to find the differences by
        // comparing contents.
        Source(8, 8, old).Pixels.CopyTo(destination.Pixels, 0);
        var source = Source(8, 8, now);

        var region = engine.Rendering.ReadPixels(source, destination);

        Assert.True(changed == region, $"{what}: {region}, not {changed}");
        Assert.Equal(source.Pixels, destination.Pixels);
    }

    [Fact]
    public void ReadingPixelsCopiesOnlyTheRectangleBothShare()
    {
        using var engine = TestEngines.WithScene();
        var source = Source(4, 4, (3, 3, 9u), (1, 1, 7u));
        var small = new Texture(2, 3);
        // The shared area is 2 by 3, so the pixel at (3,3) is neither copied nor counted in the
        // region.
        Assert.Equal(new PixelRect(1, 1, 1, 1), engine.Rendering.ReadPixels(source, small));
        Assert.Equal(7u, small.GetPixel(1, 1));
        Assert.Equal(1, small.Pixels.Count(p => p != 0));
    }

    [Fact]
    public void ChangedRegionsGatherUntilTheBackendTakesThem()
    {
        var t = new Texture(10, 10);
        Assert.True(t.TakeChanges().IsEmpty);

        var version = t.Version;
        t.Apply(new PixelRect(2, 2, 2, 2));
        t.Apply(new PixelRect(8, 1, 5, 1));
        t.Apply(new PixelRect(20, 20, 3, 3));
        t.Apply(default);
        // Only two of the four calls count: the rectangle at (20,20) lies wholly outside the 10 by
        // 10 texture and the default one is empty.
        Assert.Equal(version + 2, t.Version);
        // The second rectangle is clipped to x 8 to 9. Joined with x 2 to 3 and y 2 to 3, that
        // spans x 2 to 9 and y 1 to 3: 8 by 3.
        Assert.Equal(new PixelRect(2, 1, 8, 3), t.TakeChanges());
        Assert.True(t.TakeChanges().IsEmpty);

        t.Apply();
        Assert.Equal(new PixelRect(0, 0, 10, 10), t.TakeChanges());
    }

    [Fact]
    public void ARentedTargetIsClearOnlyClearedAgainWhenDrawnIntoSinceItsLastClearing()
    {
        var pool = new TexturePool();
        var target = pool.RentTarget(4, 4, "Shot");
        Assert.All(target.Pixels, p => Assert.Equal(0u, p));
        var version = target.Version;

        // Given back unused: rented again as it is, with nothing for a backend to send again.
        pool.Return(target);
        Assert.Same(target, pool.RentTarget(4, 4, "Shot"));
        Assert.Equal(version, target.Version);

        target.SetPixel(1, 2, 0xFF0000FFu);
        target.Apply();
        pool.Return(target);
        Assert.Same(target, pool.RentTarget(4, 4, "Again"));
        Assert.All(target.Pixels, p => Assert.Equal(0u, p));
        // Apply after drawing accounts for one step of the version; anything beyond it comes from
        // the clearing.
        Assert.True(target.Version > version + 1, "the cleared pixels are to be sent again");
        Assert.Equal(new PixelRect(0, 0, 4, 4), target.TakeChanges());

        version = target.Version;
        pool.Return(target);
        Assert.Same(target, pool.RentTarget(4, 4, "Shot"));
        Assert.Equal(version, target.Version);
        target.Destroy();
    }

    [Fact]
    public void ThePoolHandsBackTexturesOfTheSizeAskedAndReservesBySize()
    {
        var pool = new TexturePool();
        pool.Reserve(4, 4, 2, "A");
        pool.Reserve(4, 4, 1, "A");
        pool.Reserve(2, 8, 1, "B");
        Assert.Equal(3, pool.IdleCount);

        var a = pool.Rent(4, 4, "Figure");
        Assert.Equal(("Figure", 4, 4), (a.Name, a.Width, a.Height));
        Assert.Equal(2, pool.IdleCount);
        var fresh = pool.Rent(3, 3, "Other");
        // No idle texture is 3 by 3, so a new one is made and the idle count stays at 2.
        Assert.Equal(2, pool.IdleCount);

        pool.Return(a);
        pool.Return(a);
        var destroyed = new Texture(4, 4);
        destroyed.Destroy();
        pool.Return(destroyed);
        // Two idle plus one: the second return of the same texture and the return of a destroyed
        // one add nothing.
        Assert.Equal(3, pool.IdleCount);
        Assert.Same(a, pool.Rent(4, 4, "Again"));

        // Copied to a list first, because clearing empties the pool and the textures could not be
        // checked afterwards.
        var idle = pool.Idle.ToList();
        pool.Clear();
        Assert.Equal(0, pool.IdleCount);
        Assert.All(idle, t => Assert.True(t.IsDestroyed));
        Assert.False(fresh.IsDestroyed);
        fresh.Destroy();
        a.Destroy();
    }
}
