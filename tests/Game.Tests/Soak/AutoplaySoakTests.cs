using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Tests.Soak;

/// <summary>
/// Many autoplay rounds in one process, each ending in a reload: nothing may pile up from round to
/// round (textures, managed memory) and nothing may go wrong along the way (error lines).
/// </summary>
public class AutoplaySoakTests
{
    private const int Rounds = 20;

    [Fact]
    public void TwentyRoundsLeaveNoTexturesOrMemoryBehindAndLogNoError()
    {
        using var soak = new AutoplaySoak(seed: 11);

        for (var round = 1; round <= Rounds && soak.PlayRound(); round++)
        {
        }

        Assert.Empty(soak.Failures);
        Assert.Equal(Rounds, soak.Rounds.Count);
        var groups = 0;
        var persistent = soak.Engine.Scenes.PersistentScene;
        for (var i = 0; i < persistent.RootCount; i++)
        {
            groups += persistent.GetRoot(i).Name == "BaseSystem" ? 1 : 0;
        }

        Assert.Equal(1, groups);
    }

    [Fact]
    public void ATextureLeftBehindAfterAReloadIsReported()
    {
        using var soak = new AutoplaySoak(seed: 3);
        Assert.True(soak.PlayRound());
        var leaked = new Texture(4, 4, "leak");
        try
        {
            Assert.True(soak.PlayRound());
        }
        finally
        {
            leaked.Destroy();
        }

        var failure = Assert.Single(soak.Failures);
        Assert.Contains("round 2:", failure, StringComparison.Ordinal);
        Assert.Contains("live textures", failure, StringComparison.Ordinal);
    }
}
