using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.State;

namespace Trovenna.Game.Fleet;

/// <summary>
/// Gives a bus model its owner's looks (paint or skin, rims), works its doors with sound and animation,
/// switches the head lights and the brake glow, shows the seated passengers, turns the cockpit needles
/// and holds the model's anchor points and customisation prices. Showroom models and the drivable bus
/// carry one each.
/// </summary>
public sealed class SetupVehicle : Component, IFrameStep, IVehicleListener
{
    public const float DoorDelay = 2.3f;
    public const float DoorTransition = 0.3f;

    public int BusID;
    /// <summary>Body renderers that take paint and skins.</summary>
    public MeshView[] Body;
    /// <summary>For each body renderer, its paintable material (our renderers carry one material: 0).</summary>
    public int[] MaterialID;
    public SetWheel[] Wheels;
    /// <summary>A point at the front of the bus that route guidance aims with.</summary>
    public Node DirectionTarget;
    /// <summary>Where passengers walk to when boarding and from when leaving (outside the front door).</summary>
    public Node DoorStep;
    /// <summary>Door animation with the states "Open" and "Close".</summary>
    public Animator DoorAnimator;
    /// <summary>Camera placement while the bus stands at a stop.</summary>
    public Node BusStopCamera;
    public SoundClip OpenDoorSoundClip, CloseDoorSoundClip;
    /// <summary>Seated passenger figures, in fill order.</summary>
    public Node[] PassengersInBus;
    /// <summary>Renderer whose material glows for head and brake lights.</summary>
    public MeshView BrakeLightMesh;
    public int MaterialId;
    /// <summary>The head-light sources.</summary>
    public Node Headlight;
    public LensFlare[] HeadLightsLenseFlare;
    public float LensflareBrightness = 0.5f;
    public Rgba LowEmissionColor = Rgba.White;
    public Rgba HighEmissionColor = Rgba.White;
    public Node CompanyLogo, CompanyText;
    public Node SpeedNiddle, RPMNiddle, FuelNiddle;
    public Node CockpitCamera;
    public int SkinPeice = 3500;
    public int WheelPrice = 5000;
    public int PaintPrice = 2500;
    public bool PassengersSeated;
    public SoundSource audioSource;
    public GameAssets gameAssets;
    public Buses busesAsset;
    public bool isDoorOpened;
    public VehicleController carController;
    public bool HeadLights;
    public bool breaklightIsOn;
    public float RPMNeedleRotation, KMHNeedleRotation, FuelNeedleRotation;
    /// <summary>Materials that glow with the cabin lights (the windows, lit from inside), switched with the head lights.</summary>
    public Material[] CabinLights = Array.Empty<Material>();
    public Rgba CabinLightColor = new(0.5f, 0.47f, 0.36f);

    /// <summary>Outside length and height of the model (metres), for the cameras that frame it.</summary>
    public float BodyLength, BodyHeight;

    /// <summary>How far the head lights reach in town (metres); open roads raise it with <see cref="SetHeadLightReach"/>.</summary>
    public const float CityBeamReach = 75f;

    private Action _doorOpened, _doorClosed;

    protected override void OnCreated()
    {
        audioSource = Get<SoundSource>();
        gameAssets = LoadAsset<GameAssets>("GameAssets");
        busesAsset = LoadAsset<Buses>("Buses");
        _doorOpened = DoorOpened;
        _doorClosed = DoorClosed;
    }

    private T LoadAsset<T>(string name) where T : class
    {
        var res = Runtime?.Resources;
        if (res != null && res.Has(name)) return res.Load<T>(name);
        return Catalogue.Load(name) as T;
    }

    protected override void OnFirstFrame()
    {
        carController = Get<VehicleController>();
        if (carController != null && !carController.Listeners.Contains(this)) carController.Listeners.Add(this);
        int bus = BusID;
        if (Stored(DataManager.IsBusSkinSelected, bus) == 1) ChangeBodySkin(Stored(DataManager.BusSelectedDecalID, bus));
        else ChangeBodyColor(Stored(DataManager.BusSelectedColorID, bus));
        ChangeWheel(Stored(DataManager.BusSelectedWheels, bus));
    }

    protected override void OnDestroyed()
    {
        carController?.Listeners.Remove(this);
    }

    private int Stored(int[] values, int bus)
    {
        if (values == null || bus < 0 || bus >= values.Length)
        {
            Log.Warning($"SetupVehicle on {Node?.Path}: no stored looks for bus {bus}, using the defaults");
            return 0;
        }
        return values[bus];
    }

    // ----- looks -----

    private Bus OwnBus()
    {
        var all = busesAsset?.AllBuses;
        if (all == null || all.Length == 0) return null;
        if (BusID < 0 || BusID >= all.Length)
        {
            Log.Warning($"SetupVehicle on {Node?.Path}: bus {BusID} is not in the catalogue");
            return null;
        }
        return all[BusID];
    }

    private static int ClampIndex(int id, int count, string what, string path)
    {
        if (count <= 0) return -1;
        if (id >= 0 && id < count) return id;
        int c = Math.Clamp(id, 0, count - 1);
        Log.Warning($"SetupVehicle on {path}: {what} {id} does not exist (0..{count - 1}), using {c}");
        return c;
    }

    /// <summary>Paints the body: colour <paramref name="colorid"/> over the bus's base texture.</summary>
    public void ChangeBodyColor(int colorid)
    {
        var colors = gameAssets?.BusColors;
        int c = ClampIndex(colorid, colors?.Length ?? 0, "colour", Node?.Path);
        var skins = OwnBus()?.Skins;
        ApplyBody(c < 0 ? Rgba.White : colors[c], skins is { Length: > 0 } ? skins[0] : null);
    }

    /// <summary>Puts skin <paramref name="skinID"/> on the body, tinted with colour 0.</summary>
    public void ChangeBodySkin(int skinID)
    {
        var skins = OwnBus()?.Skins;
        int s = ClampIndex(skinID, skins?.Length ?? 0, "skin", Node?.Path);
        var colors = gameAssets?.BusColors;
        ApplyBody(colors is { Length: > 0 } ? colors[0] : Rgba.White, s < 0 ? null : skins[s]);
    }

    private void ApplyBody(Rgba tint, Picture texture)
    {
        if (Body == null) return;
        for (int i = 0; i < Body.Length; i++)
        {
            var mat = BodyMaterial(i);
            if (mat == null) continue;
            mat.Tint = tint;
            mat.Texture = texture;
        }
    }

    private Material BodyMaterial(int i)
    {
        var view = Body[i];
        if (view == null) return null;
        int id = MaterialID != null && i < MaterialID.Length ? MaterialID[i] : 0;
        if (id != 0) Log.Warning($"SetupVehicle on {Node?.Path}: body part {i} has one material, not material {id}; painting it");
        return view.Material ??= new Material("BusBody");
    }

    /// <summary>Every wheel shows rim set <paramref name="wheelid"/>.</summary>
    public void ChangeWheel(int wheelid)
    {
        if (Wheels == null) return;
        foreach (var w in Wheels) w?.EnableWheelRim(wheelid);
    }

    // ----- doors -----

    /// <summary>The showroom: the doors swing open at once.</summary>
    public void OpenDoor_Menu() => DoorAnimator?.Play("Open");

    /// <summary>Shows the doors shut at once (the showroom's pose).</summary>
    public void CloseDoor_Menu() => DoorAnimator?.Play("Close");

    /// <summary>Toggles the doors; true when they start opening, false when they start closing. The drive hears back after 2.3 s.</summary>
    public bool OpenDoors()
    {
        if (isDoorOpened)
        {
            if (CloseDoorSoundClip != null) audioSource?.PlayOneShot(CloseDoorSoundClip);
            DoorAnimator?.CrossFade("Close", DoorTransition);
            isDoorOpened = false;
            Schedule(nameof(DoorClosed), DoorDelay, _doorClosed ?? DoorClosed);
            return false;
        }
        if (OpenDoorSoundClip != null) audioSource?.PlayOneShot(OpenDoorSoundClip);
        DoorAnimator?.CrossFade("Open", DoorTransition);
        isDoorOpened = true;
        Schedule(nameof(DoorOpened), DoorDelay, _doorOpened ?? DoorOpened);
        return true;
    }

    /// <summary>The doors have opened: the running drive is told (nothing in the showroom, where no drive runs).</summary>
    public void DoorOpened() => RunningDrive.Of(Runtime)?.DoorsOpened();

    public void DoorClosed() => RunningDrive.Of(Runtime)?.DoorClosed();

    // ----- lights -----

    private Material LightMaterial()
    {
        if (BrakeLightMesh == null) return null;
        if (MaterialId != 0) Log.Warning($"SetupVehicle on {Node?.Path}: the lamp renderer has one material, not material {MaterialId}");
        return BrakeLightMesh.Material;
    }

    public void SwitchHeadlights()
    {
        var mat = LightMaterial();
        if (HeadLights)
        {
            Headlight?.Hide();
            HeadLights = false;
            if (mat != null) mat.Emission = Rgba.Black;
            SetFlares(0);
            SetCabinLights(false);
        }
        else
        {
            Headlight?.Show();
            HeadLights = true;
            if (mat != null) mat.Emission = LowEmissionColor;
            SetFlares(LensflareBrightness);
            SetCabinLights(true);
        }
    }

    /// <summary>The cabin lights come on with the head lights: lit windows show the bus's shape in the dark.</summary>
    private void SetCabinLights(bool on)
    {
        if (CabinLights == null) return;
        foreach (var m in CabinLights)
            if (m != null) { m.Emission = on ? CabinLightColor : Rgba.Black; m.EmissionOn = on; }
    }

    /// <summary>How far the head-light beams reach (a main beam on an open road reaches further than the dipped beam in town).</summary>
    public void SetHeadLightReach(float metres)
    {
        if (Headlight == null || !(metres > 0)) return;
        foreach (var child in Headlight.Children)
            if (child.Get<PointLight>() is { } l) l.Range = metres;
    }

    private void SetFlares(float brightness)
    {
        if (HeadLightsLenseFlare == null) return;
        foreach (var f in HeadLightsLenseFlare) if (f != null) f.brightness = brightness;
    }

    /// <summary>Brake glow on or off; acts only on a change.</summary>
    public void BrakeLights(bool isOn)
    {
        if (isOn == breaklightIsOn) return;
        var mat = LightMaterial();
        breaklightIsOn = isOn;
        if (mat == null) return;
        if (isOn) mat.Emission = HighEmissionColor;
        else mat.Emission = HeadLights ? LowEmissionColor : Rgba.Black;
    }

    // ----- passengers -----

    /// <summary>Shows the first <paramref name="num"/> seated figures and hides the rest.</summary>
    public void ActivatePassengersInBus(int num)
    {
        if (PassengersInBus == null) return;
        int shown = Math.Clamp(num, 0, PassengersInBus.Length);
        for (int i = 0; i < PassengersInBus.Length; i++) PassengersInBus[i]?.SetShown(i < shown);
    }

    // ----- gauges -----

    public void OnFrame()
    {
        var car = carController;
        if (car == null) return;
        UpdateGauges(car.EngineRpm, car.SpeedKmh, car.FuelTank, car.FuelCapacity);
    }

    /// <summary>Turns the needles: RPM / 50 degrees, the speed in km/h while moving (held at a stop), fuel −percent.</summary>
    public void UpdateGauges(float rpm, float kmh, float fuel, float capacity)
    {
        RPMNeedleRotation = rpm / 50f;
        TurnNeedle(RPMNiddle, RPMNeedleRotation);
        if (kmh > 0)
        {
            KMHNeedleRotation = kmh;
            TurnNeedle(SpeedNiddle, KMHNeedleRotation);
        }
        FuelNeedleRotation = capacity > 0 ? fuel / capacity * 100f : 0f;
        TurnNeedle(FuelNiddle, -FuelNeedleRotation);
    }

    /// <summary>The needle keeps its own x and z angles and gets the y angle.</summary>
    private static void TurnNeedle(Node needle, float y)
    {
        if (needle == null) return;
        var e = needle.LocalEuler;
        needle.LocalEuler = new System.Numerics.Vector3(e.X, y, e.Z);
    }
}
