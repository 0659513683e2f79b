/*
 * Checks how a sprite resolver turns a category and a label into the sprite its renderer shows.
 * The first test builds a small hierarchy with a library at the top and changes labels. The second
 * links two resolvers, so that a label set on one, or its object being switched off, reaches the
 * other's renderer.
 */
using PoseStack.Engine.Animation;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Animation;

public class SpriteResolverTests
{
    private static Sprite MakeSprite(string name) => new(new Texture(1, 1), new Rect(0, 0, 1, 1), default, 100f, name);

    [Fact]
    public void ResolvesFromTheNearestHolderAndSwapsByLabel()
    {
        var engine = TestEngines.WithScene();
        var library = new SpriteLibrary();
        var a = MakeSprite("a");
        var b = MakeSprite("b");
        library.Add("Head", "One", a);
        library.Add("Head", "Two", b);
        var root = new SceneObject("Root");
        root.AddBehaviour(new SpriteLibraryHolder { Library = library });
        // Two levels below the holder, with nothing on Chara, so the search has to climb past a
        // parent that has no library.
        var head = new SceneObject("Head", new SceneObject("Chara", root));
        var renderer = head.AddBehaviour(new SpriteRenderer());
        var resolver = head.AddBehaviour(new SpriteResolver());

        Assert.True(resolver.SetCategoryAndLabel("Head", "One"));
        Assert.Same(a, renderer.Sprite);
        Assert.True(resolver.SetCategoryAndLabel("Head", "Two"));
        Assert.Same(b, renderer.Sprite);

        // Nothing filed there: no sprite rather than a stale one.
        Assert.False(resolver.SetCategoryAndLabel("Head", "Three"));
        Assert.Null(renderer.Sprite);

        // An own library wins over the holder's.
        var own = new SpriteLibrary();
        own.Add("Head", "One", b);
        resolver.Library = own;
        // The holder files a under this same label and the own library files b, so getting b shows
        // which of the two was asked.
        resolver.SetCategoryAndLabel("Head", "One");
        Assert.Same(b, renderer.Sprite);
        GC.KeepAlive(engine);
    }

    [Fact]
    public void FollowerTakesItsLeadersLabelAndHidesWithItsObject()
    {
        var engine = TestEngines.WithScene();
        var library = new SpriteLibrary();
        library.Add("HandL", "One", MakeSprite("hand1"));
        library.Add("HandL", "Two", MakeSprite("hand2"));
        library.Add("ArmUpperL", "One", MakeSprite("arm1"));
        library.Add("ArmUpperL", "Two", MakeSprite("arm2"));

        // The upper arm is the lower arm's parent, as on a bone chain.
        var upper = new SceneObject("UpperArm");
        upper.AddBehaviour(new SpriteLibraryHolder { Library = library });
        var upperRenderer = upper.AddBehaviour(new SpriteRenderer());
        var follower = upper.AddBehaviour(new SpriteResolver());
        follower.SetCategoryAndLabel("ArmUpperL", "One");
        var lower = new SceneObject("LowerArm", upper);
        lower.AddBehaviour(new SpriteRenderer());
        var leader = lower.AddBehaviour(new SpriteResolver());
        // The follower stands at One until now, so a later Two can only have come from the leader.
        follower.Leader = leader;

        leader.SetCategoryAndLabel("HandL", "Two");
        // Only the label is copied: Two is looked up in the follower's own category, giving arm2
        // and not hand2.
        Assert.Equal("arm2", upperRenderer.Sprite?.Name);
        Assert.Equal("Two", follower.Label);

        // The leader's object is the child, so switching it off leaves the follower's object
        // active and its renderer has to be disabled separately.
        lower.SetActive(false);
        engine.RunFrames(1);
        Assert.False(upperRenderer.Enabled);

        lower.SetActive(true);
        engine.RunFrames(1);
        Assert.True(upperRenderer.Enabled);

        // The leader already leads this follower, so the reverse link would close a loop and must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => leader.Leader = follower);
    }
}
