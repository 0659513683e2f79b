namespace PoseStack.Engine.Rendering;

/// <summary>
/// Turns each frame into draw lists: every enabled camera by depth (into its render texture, or
/// into the one screen list), then the canvases, the GUI pass, and the overlay passes that add screen quads.
/// The screen list is drawn only when a <see cref="Backend"/> is attached, so headless runs do not
/// rasterise every frame; <see cref="CaptureScreen"/> rasterises the last frame on demand.
/// Cameras draw into render textures with the software backend in every host: the game reads those
/// pixels back and shapes colliders from them, and the two backends agree only within a tolerance,
/// so a snapshot drawn on the GPU gave a window a different round than headless from the same input.
/// </summary>
public sealed class RenderSystem
{
    private readonly List<Camera> _cameras = [];
    // Room for a tall tower's figures and the posing character, so showing the character again never grows it.
    private readonly List<SpriteRenderer> _renderers = new(256);
    private readonly List<IOverlayPass> _overlays = [];
    private readonly List<Texture> _ahead = [];
    private readonly DrawList _screen = new();
    private readonly DrawList _cameraScratch = new();
    private Camera[] _byDepth = new Camera[4];
    private SoftwareRenderer? _software;
    private RenderTexture? _capture;

    private readonly IScreenUi _screenUi;

    internal RenderSystem(GameEngine engine, IScreenUi screenUi)
    {
        Engine = engine;
        _screenUi = screenUi;
    }

    public GameEngine Engine { get; }

    /// <summary>Draws the screen list every frame; null (headless) leaves the screen undrawn.</summary>
    public IRenderer? Backend { get; set; }

    /// <summary>
    /// True: <see cref="RenderFrame"/> ends by drawing the screen list with the backend. A windowed host
    /// whose draw callback clears the back buffer sets it false and draws <see cref="ScreenList"/> there.
    /// </summary>
    public bool PresentsScreen { get; set; } = true;

    /// <summary>Textures kept for reuse across scenes (the figures' snapshots).</summary>
    public TexturePool Pool { get; } = new();

    /// <summary>
    /// Textures a later scene draws, handed over ahead of it (<see cref="MakeAhead"/>) for a backend
    /// that makes their copies before their first draw, as it does for the pool's idle textures.
    /// </summary>
    public IReadOnlyList<Texture> Ahead => _ahead;

    /// <summary>
    /// Has a backend make the texture's copy before a scene first draws it: a 1024-pixel atlas took
    /// the window 3 to 5 ms to make and send, in the frame that drew it first.
    /// </summary>
    public void MakeAhead(Texture texture)
    {
        if (!_ahead.Contains(texture))
        {
            _ahead.Add(texture);
        }
    }

    /// <summary>The backend for cameras' render textures, and for captures when none is attached.</summary>
    public SoftwareRenderer Software => _software ??= new SoftwareRenderer();

    /// <summary>The last frame's screen quads, in draw order (cameras by depth, canvases, the GUI, then overlays).</summary>
    public DrawList ScreenList => _screen;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].SceneObject.Tag == Camera.MainCameraTag)
                {
                    return _cameras[i];
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Adds a screen pass; passes run by order, equal orders in the order they were added.</summary>
    public void AddOverlay(IOverlayPass pass)
    {
        var index = _overlays.Count;
        while (index > 0 && _overlays[index - 1].Order > pass.Order)
        {
            index--;
        }

        _overlays.Insert(index, pass);
    }

    public bool RemoveOverlay(IOverlayPass pass) => _overlays.Remove(pass);

    /// <summary>
    /// Copies a camera's render texture's pixels into a texture (from (0, 0), the rectangle both
    /// share) and answers the region whose pixels changed (empty when none did). The destination's
    /// pixels change; call its Apply with that region to have them drawn.
    /// </summary>
    // Compiled optimized from the start: a round's first drop ran it unoptimized, 2.8 ms against 0.3.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public PixelRect ReadPixels(RenderTexture source, Texture destination)
    {
        var width = System.Math.Min(source.Width, destination.Width);
        var height = System.Math.Min(source.Height, destination.Height);
        int x0 = width, x1 = 0, y0 = height, y1 = 0;
        for (var y = 0; y < height; y++)
        {
            var from = source.Pixels.AsSpan(y * source.Width, width);
            var to = destination.Pixels.AsSpan(y * destination.Width, width);

            // Rows compare vectorised; only a row that differs is searched for its changed columns.
            var same = from.CommonPrefixLength(to);
            if (same == width)
            {
                continue;
            }

            var last = width - 1;
            while (last > same && from[last] == to[last])
            {
                last--;
            }

            x0 = System.Math.Min(x0, same);
            x1 = System.Math.Max(x1, last + 1);
            y0 = System.Math.Min(y0, y);
            y1 = y + 1;
            from.Slice(same, last + 1 - same).CopyTo(to.Slice(same));
        }

        return y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>
    /// Rasterises the last frame's screen list into <paramref name="destination"/> (its pixels,
    /// origin bottom-left; it must be the screen's size) with the attached backend, else the software one.
    /// </summary>
    public void CaptureScreen(Texture destination)
    {
        var width = Engine.Input.ScreenWidth;
        var height = Engine.Input.ScreenHeight;
        if (destination.Width != width || destination.Height != height)
        {
            throw new ArgumentException($"a screen capture is {width} by {height} pixels, not {destination.Width} by {destination.Height}", nameof(destination));
        }

        if (_capture is null || _capture.Width != width || _capture.Height != height)
        {
            _capture?.Destroy();
            _capture = new RenderTexture(width, height, "ScreenCapture");
        }

        var renderer = Backend ?? Software;
        renderer.Draw(_screen, _capture);
        renderer.ReadPixels(_capture, destination);
    }

    /// <summary>Writes the last frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        using var shot = new Texture(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight, "Screenshot");
        CaptureScreen(shot);
        PngWriter.Write(path, shot);
    }

    internal void RenderFrame()
    {
        // (a) Cameras by depth: each into its render texture, or into the one screen list.
        _screen.Reset();
        _screen.Clear = true;
        _screen.ClearColor = Color.Black;
        RenderCameras();

        // (b) Canvases over whatever the cameras drew, by sorting order.
        _screenUi.AppendCanvases(_screen);

        // (c) The GUI pass runs every frame, headless too, since its buttons act inside it; it
        //     draws over the canvases.
        _screenUi.RunGuiPass(_screen);

        // (d) Overlay passes (developer overlays) add screen quads over everything else.
        var width = Engine.Input.ScreenWidth;
        var height = Engine.Input.ScreenHeight;
        for (var i = 0; i < _overlays.Count; i++)
        {
            // One failing pass must not cost the frame the others (or the GUI) drew.
            try
            {
                _overlays[i].AppendQuads(_screen, width, height);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"overlay pass {_overlays[i].GetType().Name} failed: {e}");
            }
        }

        if (PresentsScreen)
        {
            Backend?.Draw(_screen, null);
        }
    }

    internal void RenderToTexture(Camera camera, DrawList list, RenderTexture target)
    {
        BuildView(camera, list, target.Width, target.Height);
        list.Clear = camera.ClearFlags == CameraClearFlags.SolidColor;
        list.ClearColor = camera.BackgroundColor;
        Software.Draw(list, target);

        // A backend that shows the texture uploads it again.
        target.Apply();
    }

    internal void AddCamera(Camera camera) => InsertBySequence(_cameras, camera, static c => c.CreationSequence);

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddRenderer(SpriteRenderer renderer) => InsertBySequence(_renderers, renderer, static r => r.CreationSequence);

    internal void RemoveRenderer(SpriteRenderer renderer) => ListRemoval.RemoveSame(_renderers, renderer);

    private static void InsertBySequence<T>(List<T> list, T item, Func<T, long> sequence)
    {
        // Enabling is rare and lists are short; keeping creation order makes draw order independent of toggling.
        var s = sequence(item);
        var index = list.Count;
        while (index > 0 && sequence(list[index - 1]) > s)
        {
            index--;
        }

        list.Insert(index, item);
    }

    private void RenderCameras()
    {
        var count = _cameras.Count;
        if (_byDepth.Length < count)
        {
            _byDepth = new Camera[count * 2];
        }

        // Insertion sort by depth over creation order: stable, no allocation, and camera counts are tiny.
        for (var i = 0; i < count; i++)
        {
            var camera = _cameras[i];
            var j = i;
            while (j > 0 && _byDepth[j - 1].Depth > camera.Depth)
            {
                _byDepth[j] = _byDepth[j - 1];
                j--;
            }

            _byDepth[j] = camera;
        }

        for (var i = 0; i < count; i++)
        {
            var camera = _byDepth[i];
            _byDepth[i] = null!;
            if (camera.TargetTexture is { IsDestroyed: false } target)
            {
                RenderToTexture(camera, camera.List, target);
            }
            else if (camera.TargetTexture is null)
            {
                AppendToScreen(camera);
            }
        }
    }

    private void AppendToScreen(Camera camera)
    {
        // Clearing the screen would wipe what earlier cameras drew, so a clearing camera drops their quads.
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            _screen.Reset();
            _screen.Clear = true;
            _screen.ClearColor = camera.BackgroundColor;
        }

        BuildView(camera, _cameraScratch, Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
        for (var i = 0; i < _cameraScratch.Count; i++)
        {
            _screen.Add(_cameraScratch[i]);
        }
    }

    /// <summary>The camera's view as a sorted list: sorting order, then farther first, then creation order.</summary>
    private void BuildView(Camera camera, DrawList list, int width, int height)
    {
        list.Reset();
        var worldToPixels = camera.WorldToPixelMatrix(width, height);
        var mask = camera.CullingMask;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (mask.Contains(renderer.SceneObject.Layer))
            {
                renderer.AppendQuad(list, worldToPixels, camera.NearClipPlane, camera.FarClipPlane, width, height);
            }
        }

        list.Sort();
    }
}
