using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>
/// Stands beside a camera of the game's scenes: a class-wide registry of live game cameras in
/// registration order, notices as they appear and disappear, look-ups by the layers they draw, and a
/// capture of every enabled camera into one texture in depth order.
/// </summary>
public sealed class GameCamera : Component
{
    private static readonly List<GameCamera> Selected = [];

    /// <summary>The registered game cameras, in registration order.</summary>
    public static readonly List<GameCamera> list = [];

    /// <summary>Raised when a game camera registers (at its start).</summary>
    public static readonly UIEvent<GameCamera> OnCameraAwaked = new();

    /// <summary>Raised when a registered game camera is destroyed.</summary>
    public static readonly UIEvent<GameCamera> OncameraDestroyed = new();

    private bool _registered;

    /// <summary>The camera this stands for; taken from its own object when not set.</summary>
    public Camera? NativeCamera { get; set; }

    /// <summary>The camera may be adopted by render-to-texture providers.</summary>
    public bool IsR2TSampeCamera { get; set; } = true;

    /// <summary>The first registered camera whose culling mask holds the layer (taken mod 32).</summary>
    public static GameCamera? FindFirstByLayer(int layer)
    {
        foreach (var camera in list)
        {
            if (camera.NativeCamera is { IsAlive: true } native && native.DrawsLayer(layer))
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>Appends every registered camera whose culling mask holds the layer, in registration order.</summary>
    public static void FindAllByLayer(int layer, List<GameCamera> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var camera in list)
        {
            if (camera.NativeCamera is { IsAlive: true } native && native.DrawsLayer(layer))
            {
                result.Add(camera);
            }
        }
    }

    /// <summary>Appends the matches to a new list and returns it (the script-friendly form).</summary>
    public static List<GameCamera> FindAllByLayer(int layer)
    {
        var result = new List<GameCamera>();
        FindAllByLayer(layer, result);
        return result;
    }

    public static GameCamera? FindFirstByRenderLayer(int layer) => FindFirstByLayer(layer);

    public static void FindAllByRenderLayer(int layer, List<GameCamera> result) => FindAllByLayer(layer, result);

    public static List<GameCamera> FindAllByRenderLayer(int layer) => FindAllByLayer(layer);

    /// <summary>Renders every enabled registered camera into <paramref name="texture"/>, in ascending depth.</summary>
    public static void CaptureScreenShot(RenderTexture texture) => Capture(texture, float.PositiveInfinity);

    /// <summary>The same, only cameras whose depth is at most <paramref name="maxDepth"/>.</summary>
    public static void CaptureScreenShot(RenderTexture texture, float maxDepth) => Capture(texture, maxDepth);

    /// <summary>
    /// Sorts by ascending depth on the key round(depth × 100), stably: depths that round alike keep
    /// their order. (Comparing rounded differences is no ordering: 1.000 = 1.004 = 1.008 but 1.000 &lt; 1.008.)
    /// </summary>
    public static void SortByDepth<T>(List<T> cameras, Func<T, Camera?> native)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(native);
        for (var i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            var key = DepthKey(native(item));
            var j = i - 1;
            while (j >= 0 && DepthKey(native(cameras[j])) > key)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = item;
        }
    }

    /// <summary>The depth order key: depth × 100 rounded to the nearest integer.</summary>
    public static long DepthKey(Camera? camera) =>
        camera is { IsAlive: true } ? (long)Math.Round(camera.Depth * 100.0, MidpointRounding.AwayFromZero) : long.MinValue;

    internal static void ResetForTests()
    {
        list.Clear();
        Selected.Clear();
        OnCameraAwaked.RemoveAllListeners();
        OncameraDestroyed.RemoveAllListeners();
    }

    protected override void OnWake()
    {
        if (NativeCamera is null || !NativeCamera.IsAlive)
        {
            NativeCamera = SceneObject.GetComponent<Camera>();
        }
    }

    protected override void OnStart()
    {
        if (NativeCamera is null || !NativeCamera.IsAlive)
        {
            return;
        }

        list.Add(this);
        _registered = true;
        OnCameraAwaked.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        if (!_registered)
        {
            return;
        }

        _registered = false;
        list.Remove(this);
        OncameraDestroyed.Invoke(this);
    }

    private static void Capture(RenderTexture texture, float maxDepth)
    {
        if (texture is null || !texture.IsAlive)
        {
            EngineLog.Warning("screen capture skipped: the texture is missing or destroyed");
            return;
        }

        Selected.Clear();
        foreach (var camera in list)
        {
            if (camera.NativeCamera is { IsAlive: true, IsActiveAndEnabled: true } native && native.Depth <= maxDepth)
            {
                Selected.Add(camera);
            }
        }

        SortByDepth(Selected, static c => c.NativeCamera);
        RenderTexture.PushActive(texture);
        try
        {
            foreach (var camera in Selected)
            {
                var native = camera.NativeCamera!;
                var own = native.TargetTexture;
                native.TargetTexture = texture;
                native.DepthTextureMode = DepthTextureMode.Depth;
                try
                {
                    native.Render();
                }
                finally
                {
                    native.TargetTexture = own;
                }
            }
        }
        finally
        {
            RenderTexture.PopActive();
            Selected.Clear();
        }
    }
}
