using System.Collections;
using System.Globalization;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Cameras;
using PoseStack.Engine.UI;

namespace Vantor;

/// <summary>
/// Runs one round: posing (mode IK) and falling (mode Fall) alternate until the tower reaches its
/// target (Clear) or a figure reaches the kill zone (Over). Either end shows its screen, fades out
/// and reloads the scene, so every round starts from the same state.
/// </summary>
public sealed class GameManager : SingletonBehaviour<GameManager>
{
    public enum Mode
    {
        IK = 0,
        Fall = 1,
        Clear = 2,
        Over = 3,
    }

    // Made with the manager, as its scene loads: as statics they were made at their type's first
    // use, the first return to posing, a frame that allocates nothing otherwise.
    private readonly WaitForSeconds m_waitBeforePosing = new(0.8f);
    private readonly WaitForSeconds m_waitOnClear = new(3f);
    private readonly WaitForSeconds m_waitOnOver = new(0.5f);

    internal SceneObject m_ikModeObj = null!; // IK操作モードオブジェクト
    internal Template m_gameOverCanvas = null!;
    internal Template m_gameClearTemplate = null!;
    internal SceneObject m_ikChara = null!;
    private FallCharacter? m_latestFallChara;
    internal FollowCamera[] m_virtualCameras = [];
    private int m_nowCamera;
    internal float m_targetHeight = 10f;
    internal int m_targetPeople = 10;
    internal bool m_isTargetHeight;
    internal Label m_targetText = null!;
    internal Label m_nowText = null!;
    internal SceneObject? m_letsPlay;

    /// <summary>
    /// When the list of moving figures last changed; never, at first, so a round begins quiet even
    /// when it starts at the first moment of game time (straight on its scene): counted from 0 it
    /// would wait a second as if a figure had just come to rest, and Drop did nothing meanwhile.
    /// </summary>
    private float m_fallTime = float.NegativeInfinity;
    internal float m_fallWaitTime = 1f;
    private readonly List<SceneObject> m_fallObjs = new(16);
    private Mode m_nowMode = Mode.IK;
    private bool m_isSceneEnd;
    private bool m_isCharaSet;
    private Routine? m_coroutine;
    private HeightMeasurement? m_heightMeasurement;

    /// <summary>When play began: the first grab or drop, or the scene's first frame until then.</summary>
    private float m_playStartTime;

    /// <summary>The mode changes, run again for every figure on the same step routine and routine object.</summary>
    private readonly ChangeModeRoutine m_changeMode;
    private Routine? m_changeModeRoutine;

    /// <summary>The count label's texts for 0 to the target, made in the scene's first frame so showing a count allocates nothing.</summary>
    private string[] m_countTexts = [];
    private string m_targetPeopleText = "";

    /// <summary>The height the progress label of a height round shows; NaN until it shows one.</summary>
    private float m_shownHeight = float.NaN;

    public GameManager()
    {
        m_changeMode = new ChangeModeRoutine(this);
    }

    /// <summary>True while a figure moves, or until the tower has been quiet for the wait time.</summary>
    public bool IsFall => m_fallObjs.Count > 0 || GameTimeNow - m_fallTime <= m_fallWaitTime;

    public bool IsClear => m_nowMode == Mode.Clear;

    public Mode NowMode => m_nowMode;

    /// <summary>The newest dropped figure; setting one marks the next look as not chosen and turns the view to it.</summary>
    public FallCharacter? LatestFallChara
    {
        get => m_latestFallChara;
        set
        {
            m_latestFallChara = value;
            if (value is not null)
            {
                m_isCharaSet = false;
                SetCamera(value.Transform);
            }
        }
    }

    public bool IsCharaSet
    {
        get => m_isCharaSet;
        set => m_isCharaSet = value;
    }

    public bool IsTargetHeight
    {
        get => m_isTargetHeight;
        set => m_isTargetHeight = value;
    }

    /// <summary>The round's result against the scene's bests, set when the round ends (won or lost); the end screens show it.</summary>
    public RoundResult? Result { get; private set; }

    /// <summary>How many figures are still moving.</summary>
    public int FallObjCount => m_fallObjs.Count;

    private float GameTimeNow => Engine.Time.Time;

    public void AddFallObj(SceneObject obj)
    {
        if (m_fallObjs.Contains(obj))
        {
            return;
        }

        m_fallObjs.Add(obj);
        m_fallTime = GameTimeNow;
    }

    public void RemoveFallObj(SceneObject obj)
    {
        if (m_fallObjs.Remove(obj))
        {
            m_fallTime = GameTimeNow;
        }
    }

    /// <summary>Removes the start prompt and reports the start of play, once per loaded scene.</summary>
    public void GameStart()
    {
        if (m_letsPlay is null)
        {
            return;
        }

        m_letsPlay.Destroy();
        m_letsPlay = null;
        m_playStartTime = GameTimeNow;
        Engine.Services.Analytics.GameStarted(null);
    }

    /// <summary>Centres the posable character sideways for the next pose.</summary>
    public void IKCharaReset()
    {
        var p = m_ikChara.Transform.LocalPosition;
        m_ikChara.Transform.LocalPosition = new System.Numerics.Vector3(0f, p.Y, p.Z);
    }

    /// <summary>Switches to the next follow camera and points it at the object; the camera system glides between them.</summary>
    public void SetCamera(Transform obj)
    {
        m_virtualCameras[m_nowCamera].Enabled = false;
        m_nowCamera = (m_nowCamera + 1) % m_virtualCameras.Length;
        var next = m_virtualCameras[m_nowCamera];
        next.Follow = obj;
        next.Enabled = true;
    }

    public void GameClear(Transform? fallObj)
    {
        if (m_isSceneEnd)
        {
            return;
        }

        m_nowMode = Mode.Clear;
        m_isSceneEnd = true;
        RecordResult(won: true);
        GameDebug.Log("ゲームクリア");
        RoundSound.Instance?.RoundEnd(true);
        SetCamera(PopPos.Instance!.ClearPos);
        StartRoutine(Co_GameClear());
        ReportResult();
    }

    public void GameOver(Transform? fallObj)
    {
        if (m_isSceneEnd)
        {
            return;
        }

        if (fallObj is not null)
        {
            SetCamera(fallObj);
        }

        m_nowMode = Mode.Over;
        m_isSceneEnd = true;
        RecordResult(won: false);
        GameDebug.Log("ゲームオーバー");
        RoundSound.Instance?.RoundEnd(false);
        StartRoutine(Co_GameOver());
        ReportResult();
    }

    /// <summary>The set-up runs on the routine object the mode changes use afterwards, made in the scene's first frame.</summary>
    protected override void OnFirstFrame()
    {
        m_playStartTime = GameTimeNow;
        MakeLabelTexts();
        StartRoutine(CoSetup(), ref m_changeModeRoutine);
    }

    protected override void OnEveryFrame()
    {
        if (m_isTargetHeight)
        {
            ShowHeight();
        }

        if (m_coroutine is not null)
        {
            return;
        }

        // The routines are only made when there is a change to run (no garbage every frame).
        if (m_nowMode == Mode.Fall)
        {
            if (!IsFall)
            {
                m_coroutine = StartRoutine(Co_ChangeMode(Mode.IK), ref m_changeModeRoutine);
            }
        }
        else if (m_nowMode == Mode.IK)
        {
            // Only a figure that moves turns posing into falling: a drop registering itself, or the
            // tower shifting. The second of quiet after the last movement is falling's to wait out:
            // counted here too, a figure that stirred and settled while posing came back hid the
            // posing objects and centred the character again with nothing falling.
            if (m_fallObjs.Count > 0)
            {
                m_coroutine = StartRoutine(Co_ChangeMode(Mode.Fall), ref m_changeModeRoutine);
                return;
            }

            var pop = PopPos.Instance;
            if (pop is not null)
            {
                pop.X = m_ikChara.Transform.Position.X;
            }

            if (!m_isTargetHeight)
            {
                m_heightMeasurement?.Measurement();
            }
        }
    }

    /// <summary>
    /// Keeps the round's result: the figures on the tower (on a loss, not the one that fell), the
    /// tower's last measured height and the seconds since play began.
    /// </summary>
    private void RecordResult(bool won)
    {
        var measurement = m_heightMeasurement ?? HeightMeasurement.Instance;
        var figures = System.Math.Max(measurement is null ? 0 : measurement.CharaParent.ChildCount - (won ? 0 : 1), 0);

        // A lost first figure may have measured the tower as it struck the floor's end on its way
        // down, but a tower of no figures is no height.
        Result = RoundRecords.Record(
            Engine.Scenes.ActiveScene.Name,
            won,
            figures,
            figures > 0 ? measurement!.NowHeight : 0f,
            GameTimeNow - m_playStartTime);
    }

    /// <summary>
    /// Tells the analytics kit how the round ended: its score is the figures it left on the tower,
    /// as its end screen counts them, and its level the scene it was played in, which tells a
    /// figure-count round from a height round.
    /// </summary>
    private void ReportResult()
    {
        var result = Result!.Value;
        Engine.Services.Analytics.GameFinished(result.Won, result.Figures, Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>The label texts, made in the scene's first frame once the targets are set.</summary>
    private void MakeLabelTexts()
    {
        m_countTexts = new string[System.Math.Max(m_targetPeople, 0) + 1];
        for (var i = 0; i < m_countTexts.Length; i++)
        {
            m_countTexts[i] = i.ToString("0", CultureInfo.InvariantCulture);
        }

        m_targetPeopleText = "/ " + m_targetPeople.ToString("0", CultureInfo.InvariantCulture);
    }

    private IEnumerator CoSetup()
    {
        while (m_heightMeasurement is null)
        {
            m_heightMeasurement = HeightMeasurement.Instance;
            yield return null;
        }

        if (m_isTargetHeight)
        {
            m_targetText.Text = "/ " + m_targetHeight.ToString("00", CultureInfo.InvariantCulture);
            ShowHeight();
        }
        else
        {
            m_targetText.Text = m_targetPeopleText;
            m_nowText.Text = CountText(m_heightMeasurement.CharaParent.ChildCount);
        }
    }

    /// <summary>
    /// A height round's progress label shows the tower's height with two decimals whenever it
    /// changes: on a figure's first contact, on the return to posing, in either mode. The text is
    /// made only when the height changes, a few times a figure.
    /// </summary>
    private void ShowHeight()
    {
        if (m_heightMeasurement is not { } measurement || measurement.NowHeight == m_shownHeight)
        {
            return;
        }

        m_shownHeight = measurement.NowHeight;
        m_nowText.Text = m_shownHeight.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private string CountText(int count) =>
        (uint)count < (uint)m_countTexts.Length ? m_countTexts[count] : count.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The mode change as a step routine: back to posing measures, waits <see cref="m_waitBeforePosing"/>
    /// and shows the posing objects; the other changes end in their first step.
    /// </summary>
    private IEnumerator Co_ChangeMode(Mode mode) => m_changeMode.Begin(mode);

    /// <summary>Changes to Fall, Clear or Over; none of them waits.</summary>
    private void ChangeMode(Mode mode)
    {
        if (m_nowMode == mode || m_nowMode is Mode.Clear or Mode.Over)
        {
            m_coroutine = null;
            return;
        }

        var measurement = m_heightMeasurement ?? HeightMeasurement.Instance!;
        switch (mode)
        {
            case Mode.Fall:
                if (LatestFallChara is { } latest)
                {
                    SetCamera(latest.Transform);

                    // A height round's label keeps the height (ShowHeight): a count of figures under
                    // a height target would read as a height.
                    if (!m_isTargetHeight)
                    {
                        m_nowText.Text = CountText(measurement.CharaParent.ChildCount);
                    }
                }
                else if (m_fallObjs.Count > 0)
                {
                    SetCamera(m_fallObjs[0].Transform);
                }

                m_ikModeObj.SetActive(false);
                if (m_fallObjs.Count > 0)
                {
                    GameStart();
                }

                break;

            case Mode.Clear:
                m_ikModeObj.SetActive(false);
                GameClear(null);
                break;

            case Mode.Over:
                GameOver(null);
                break;
        }

        m_nowMode = mode;
        m_coroutine = null;
    }

    /// <summary>
    /// The first step of the change back to posing: measures the tower, sets the next look, and either
    /// ends the round won or turns the view to the spawn point; true when the posing objects are to
    /// be shown after <see cref="m_waitBeforePosing"/>.
    /// </summary>
    private bool BeginPosing()
    {
        if (m_nowMode == Mode.IK || m_nowMode is Mode.Clear or Mode.Over)
        {
            m_coroutine = null;
            return false;
        }

        var measurement = m_heightMeasurement ?? HeightMeasurement.Instance!;
        measurement.Measurement();
        // The label shows the height this return is judged by in its own frame, a round won included.
        if (m_isTargetHeight)
        {
            ShowHeight();
        }

        if (!m_isCharaSet)
        {
            CharacterObj.Instance!.Set();
            m_isCharaSet = true;
        }

        var won = m_isTargetHeight
            ? m_targetHeight <= measurement.NowHeight
            : measurement.CharaParent.ChildCount >= m_targetPeople;
        if (won)
        {
            ChangeMode(Mode.Clear);
            return false;
        }

        SetCamera(PopPos.Instance!.Transform);
        IKCharaReset();
        return true;
    }

    /// <summary>After the wait: shows the posing objects again unless the round ended meanwhile.</summary>
    private void FinishPosing()
    {
        if (m_nowMode is Mode.Clear or Mode.Over)
        {
            m_coroutine = null;
            return;
        }

        m_ikModeObj.SetActive(true);
        LatestFallChara = null;
        m_nowMode = Mode.IK;
        m_coroutine = null;
    }

    // The end's routine is made with the screen, in the round's last frame, and runs after the
    // wait: the frames that show the screen, the one the fade out starts in too, allocate nothing.
    private IEnumerator Co_GameClear()
    {
        var root = GameCameraManager.Instance!.Transform.Root.SceneObject;
        var screen = m_gameClearTemplate.Spawn(root);
        screen.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        screen.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var end = EndRound();
        yield return m_waitOnClear;
        yield return end;
    }

    private IEnumerator Co_GameOver()
    {
        m_gameOverCanvas.Spawn();
        var end = EndRound();
        yield return m_waitOnOver;
        yield return end;
    }

    /// <summary>
    /// Fades out, reloads this scene and starts the fade in, which the persistent overlay carries
    /// into the new scene. The fade out is waited for here, as its own step routine would (it ends
    /// on the first step that finds no fade running), without a routine object made for it.
    /// </summary>
    private IEnumerator EndRound()
    {
        var fade = FadeManager.instance!;
        fade.FadeOut(1.5f);
        while (fade.IsFading())
        {
            yield return null;
        }

        Engine.Scenes.Load(Engine.Scenes.ActiveScene.Name);
        FadeManager.instance!.FadeIn(0.7f);
    }

    /// <summary>
    /// <see cref="Co_ChangeMode"/> as a step routine that can be run again (a compiler-made iterator
    /// would be a new object every figure): back to posing, its first step is
    /// <see cref="BeginPosing"/>, then it waits <see cref="m_waitBeforePosing"/> and ends with
    /// <see cref="FinishPosing"/>; any other change is made in the first step.
    /// </summary>
    private sealed class ChangeModeRoutine(GameManager manager) : IEnumerator
    {
        private int m_step;
        private Mode m_mode;

        public object? Current { get; private set; }

        public ChangeModeRoutine Begin(Mode mode)
        {
            m_mode = mode;
            m_step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (m_step)
            {
                case 0 when m_mode != Mode.IK:
                    m_step = 2;
                    manager.ChangeMode(m_mode);
                    return false;

                case 0:
                    m_step = 1;
                    if (!manager.BeginPosing())
                    {
                        m_step = 2;
                        return false;
                    }

                    Current = manager.m_waitBeforePosing;
                    return true;

                case 1:
                    m_step = 2;
                    Current = null;
                    manager.FinishPosing();
                    return false;

                default:
                    return false;
            }
        }

        public void Reset() => Begin(m_mode);
    }
}
