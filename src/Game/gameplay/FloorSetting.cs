using KestoLib;
using PoseStack.Engine;

namespace Vantor;

/// <summary>Chooses the round's floor: the first round on a device gets the first floor, later rounds a random one.</summary>
public sealed class FloorSetting : Behaviour
{
    public const string FIRST_PLAY = "FirstPlay";

    internal Template[] m_floors = [];

    protected override void OnFirstFrame()
    {
        var save = LocalSaveData.instance!;
        int index;
        if (save.GetInt(FIRST_PLAY, 0) != 0)
        {
            index = Rng.Range(0, m_floors.Length);
        }
        else
        {
            save.SetInt(FIRST_PLAY, 1);
            index = 0;
        }

        m_floors[index].Spawn(SceneObject);
    }
}
