using PoseStack.Engine;

namespace BaseSystem;

/// <summary>
/// Base of the game scene's one-instance behaviours, reached through <see cref="Instance"/> of their
/// own type. The first behaviour of a type registers itself when created; later ones remove
/// themselves. A destroyed instance counts as none, so a reloaded scene's behaviours register anew.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    private const string MissingSentence = "このビヘイビアを持つシーンオブジェクトが存在しません。";

    // One slot per derived type T.
    private static T? m_instance;

    protected bool m_isReady;

    /// <summary>
    /// The registered instance. When none has registered yet (or it was destroyed), the loaded scenes
    /// are searched; if nothing is found the miss is logged, on every call, and the answer is none.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (FrameObjects.IsLive(m_instance))
            {
                return m_instance;
            }

            m_instance = GameEngine.Current?.Scheduler.Find<T>();
            if (m_instance is null)
            {
                Log.Error(typeof(T).FullName + " " + MissingSentence);
            }

            return m_instance;
        }
    }

    /// <summary>True once the base's first-frame step has run.</summary>
    public bool IsReady => m_isReady;

    protected override void OnFirstFrame()
    {
        m_isReady = true;
    }

    protected override void OnCreated()
    {
        _ = CheckInstance();
    }

    /// <summary>Registers this behaviour, or destroys it (only the behaviour) when another instance holds the slot.</summary>
    protected bool CheckInstance()
    {
        if (!FrameObjects.IsLive(m_instance))
        {
            m_instance = (T)this;
            return true;
        }

        if (ReferenceEquals(Instance, this))
        {
            return true;
        }

        Destroy();
        return false;
    }
}
