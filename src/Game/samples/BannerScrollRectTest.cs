using System.Collections;
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace BaseSample;

/// <summary>
/// A horizontal strip of equally wide banners that moves one banner at a time, in one of two modes
/// chosen by the first toggle below it. Flick mode: the view's own image lets pointer hits through,
/// and each horizontal flick that starts on the view glides the strip one banner on. Drag mode: the
/// strip follows the pointer and, on release, glides to the banner position it was dragged to.
/// </summary>
public sealed class BannerScrollRectTest : ScrollView
{
    public const float BANNER_WIDTH = 190.0f;

    /// <summary>Padding at both ends of the strip and the space between banners.</summary>
    public const int CONTENT_SPACE = 5;

    /// <summary>From one banner position to the next.</summary>
    public const float BANNER_RANGE_WIDTH = BANNER_WIDTH + CONTENT_SPACE;

    /// <summary>Seconds of frame time a glide takes.</summary>
    public const float AUTO_MOVE_TIME = 0.2f;

    /// <summary>The content's anchored x when banner 0 is in place.</summary>
    public const float START_POSITION_X = -100.0f;

    private RectTransform? m_uiRect;
    private SceneObject[] m_bannerList = [];
    private Routine? m_autoMoveCoroutine;
    private bool m_isFlickScroll = true;

    internal int BannerCount => m_bannerList.Length;

    /// <summary>The content's anchored x for banner <paramref name="index"/>.</summary>
    public static float BannerPositionX(int index) => index * -BANNER_RANGE_WIDTH + START_POSITION_X;

    /// <summary>The banner whose position a content x lies in, truncated towards zero.</summary>
    public static int BannerIndex(float x) => (int)(x / -BANNER_RANGE_WIDTH);

    public override void OnBeginDrag(PointerEventData pointer)
    {
        base.OnBeginDrag(pointer);
        if (!m_isFlickScroll)
        {
            StopAutoMove();
        }
    }

    public override void OnEndDrag(PointerEventData pointer)
    {
        base.OnEndDrag(pointer);
        if (!m_isFlickScroll && Content is not null)
        {
            // Not limited to the strip: the glide goes wherever the dragged position points.
            StartAutoMove(BannerIndex(Content.AnchoredPosition.X));
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_uiRect = RectTransform;

        var toggle = SceneObject.GetBehaviourInChildren<Toggle>();
        if (toggle is not null)
        {
            toggle.ValueChanged += OnChangeToggle;
            OnChangeToggle(toggle.IsOn);
        }

        if (Content is null)
        {
            return;
        }

        if (Content.GetBehaviour<HorizontalLayoutGroup>() is { } layout)
        {
            layout.PaddingLeft = CONTENT_SPACE;
            layout.PaddingRight = CONTENT_SPACE;
            layout.Spacing = CONTENT_SPACE;
        }

        var banners = new List<SceneObject>();
        CollectChildrenOf(Content.SceneObject, SceneObject, banners);
        m_bannerList = [.. banners];
        Content.SizeDelta = new Vector2(CONTENT_SPACE + m_bannerList.Length * BANNER_RANGE_WIDTH, Content.SizeDelta.Y);
    }

    protected override void OnEveryFrame()
    {
        var input = InputManager.instance;
        if (!m_isFlickScroll || input is null || IsAutoMove() || Content is null)
        {
            return;
        }

        // 0 is any rightward flick, 1 any leftward one; only flicks that start on the view count.
        var type = input.GetFlickAngleType(m_uiRect!, 2, true);
        if (type < 0)
        {
            return;
        }

        var index = BannerIndex(Content.AnchoredPosition.X);
        if (type == 1)
        {
            index++;
            if (index >= m_bannerList.Length)
            {
                return;
            }
        }
        else
        {
            index--;
            if (index < 0)
            {
                return;
            }
        }

        StartAutoMove(index);
    }

    /// <summary>The descendants of <paramref name="obj"/> (active ones, in hierarchy order) whose parent is <paramref name="parent"/>.</summary>
    private static void CollectChildrenOf(SceneObject parent, SceneObject obj, List<SceneObject> found)
    {
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            if (child.Parent == parent)
            {
                found.Add(child);
            }

            CollectChildrenOf(parent, child, found);
        }
    }

    private void OnChangeToggle(bool value)
    {
        m_isFlickScroll = value;

        // In flick mode the view must not catch the press, or the drag would move the strip under the flick.
        if (GetBehaviour<Image>() is { } image)
        {
            image.RaycastTarget = !m_isFlickScroll;
        }
    }

    private bool IsAutoMove() => m_autoMoveCoroutine is not null;

    private void StartAutoMove(int index)
    {
        StopAutoMove();
        m_autoMoveCoroutine = StartRoutine(Co_AutoMove(index));
    }

    private void StopAutoMove()
    {
        StopRoutine(m_autoMoveCoroutine);
        m_autoMoveCoroutine = null;
    }

    private IEnumerator Co_AutoMove(int index)
    {
        var content = Content!;
        var start = content.AnchoredPosition;
        var end = new Vector2(BannerPositionX(index), start.Y);
        var elapsed = 0f;
        while (true)
        {
            elapsed += Engine.Time.DeltaTime;
            if (elapsed >= AUTO_MOVE_TIME)
            {
                content.AnchoredPosition = end;
                m_autoMoveCoroutine = null;
                yield break;
            }

            content.AnchoredPosition = Vector2.Lerp(start, end, elapsed / AUTO_MOVE_TIME);
            yield return null;
        }
    }
}
