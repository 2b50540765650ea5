using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Handling;

/// <summary>
/// One bus of the catalogue standing on a wide flat square, headless, its springs settled: what the
/// handling and chassis trials start from.
/// </summary>
public sealed class FlatSquareBus
{
    public const float Step = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly int BusIndex;
    public Node Bus { get; private set; }
    public VehicleController Car { get; private set; }
    private readonly Action<Scene> _extra;

    /// <param name="extra">More of the scene (a wall, a slope) built with the square.</param>
    public FlatSquareBus(int busIndex, Action<Scene> extra = null)
    {
        BusIndex = busIndex;
        _extra = extra;
        var store = new MemoryPreferenceStore();
        DataManager.Store = store;
        DataManager.ResetToInitialValues();
        Host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() }) { FrameTime = Step };
        Host.Runtime.Scenes.Register("FlatSquare", Build);
        Host.Load("FlatSquare");
        Host.Frames(90); // springs settle
    }

    private IEnumerable Build(Scene scene)
    {
        PhysicsSetups.BuildGround(scene, 3000f);
        var model = Catalogue.GameAssets.BusModels[BusIndex];
        Bus = model.Template.Build(scene, null, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Car = Bus.Get<VehicleController>();
        _extra?.Invoke(scene);
        yield break;
    }
}
