using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Cameras;

/// <summary>
/// Sits on the real camera and moves it to the enabled <see cref="FollowCamera"/>. When another
/// follow camera becomes the enabled one, the view glides from where it was to the new camera over
/// <see cref="BlendSeconds"/>, eased in and out, while the new camera keeps following its target.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private FollowCamera? _current;
    private System.Numerics.Vector3 _blendFrom;
    private float _blendFromSize;
    private float _blendTime = -1f;

    public float BlendSeconds { get; set; } = 1f;

    /// <summary>True while a glide between two follow cameras runs.</summary>
    public bool IsBlending => _blendTime >= 0f;

    protected internal override void OnAfterEveryFrame()
    {
        var live = FollowCamera.Live(Engine);
        if (live is null)
        {
            return;
        }

        var camera = GetBehaviour<Camera>();
        if (live != _current)
        {
            var first = _current is null;
            _current = live;
            _blendFrom = Transform.Position;
            _blendFromSize = camera?.OrthographicSize ?? live.OrthographicSize;
            _blendTime = first ? -1f : 0f;
        }

        // Read every frame, so a resized window reframes at once.
        var size = camera is null ? live.OrthographicSize : live.OrthographicSizeFor(camera.Aspect);
        var target = live.DesiredPositionFor(size);
        if (_blendTime >= 0f)
        {
            _blendTime += Engine.Time.DeltaTime;
            var t = BlendSeconds <= 0f ? 1f : System.Math.Clamp(_blendTime / BlendSeconds, 0f, 1f);
            var eased = t * t * (3f - 2f * t);
            target = System.Numerics.Vector3.Lerp(_blendFrom, target, eased);
            size = _blendFromSize + (size - _blendFromSize) * eased;
            if (t >= 1f)
            {
                _blendTime = -1f;
            }
        }

        Transform.Position = target;
        if (camera is not null)
        {
            camera.OrthographicSize = size;
        }
    }
}
