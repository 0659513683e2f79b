using PoseStack.Engine;
using PoseStack.Game.Content;

namespace PoseStack.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var engine = new GameEngine(new EngineOptions { LogToFile = false });
        GameContent.Start(engine);
        for (var i = 0; i < 3; i++)
        {
            engine.RunFrame(1f / 60f);
        }

        return 0;
    }
}
