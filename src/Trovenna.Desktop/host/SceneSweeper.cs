using Trovenna.Desktop.Platform;
using Trovenna.Desktop.Render;
using Trovenna.Engine.Core;

namespace Trovenna.Desktop.Host;

/// <summary>
/// Frees what the scene that went away held on the GPU and the sound device. Content has no owner
/// the renderer could ask, so the rule is by use: a few frames into the new scene, every mesh,
/// material and texture that none of those frames drew (and every sound not playing) is released.
/// Whatever the new scene shows later is simply uploaded again on first use.
/// </summary>
public sealed class SceneSweeper
{
    /// <summary>Frames of the new scene drawn before the sweep; what they did not use goes.</summary>
    public const int FramesBeforeSweep = 3;

    private readonly Gpu _gpu;
    private readonly DesktopAudio _audio;
    private int _countdown = -1;

    public SceneSweeper(Gpu gpu, DesktopAudio audio) { _gpu = gpu; _audio = audio; }

    /// <summary>Total of GPU entries and sounds released so far.</summary>
    public int Released { get; private set; }

    public void SceneChanged()
    {
        _countdown = FramesBeforeSweep;
        int sounds = _audio?.ReleaseIdle() ?? 0;
        Released += sounds;
    }

    /// <summary>Call once a frame before anything is drawn.</summary>
    public void BeforeDraw()
    {
        _gpu.Frame++;
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        int freed = _gpu.ReleaseUnused(FramesBeforeSweep - 1);
        Released += freed;
        if (freed > 0) Log.Info($"render: released {freed} GPU entries of the previous scene; {_gpu.MeshCount} meshes, {_gpu.MaterialCount} materials, {_gpu.TextureCount} textures kept");
    }
}
