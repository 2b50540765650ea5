using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.State;

/// <summary>One bus the company can buy. Identified everywhere by its position in <see cref="Buses.AllBuses"/>.</summary>
public class Bus
{
    public int id;
    public string busName;
    public bool isPurchased;
    /// <summary>Body textures: element 0 is the base texture under a plain paint colour, element k is skin k.</summary>
    public Picture[] Skins;
    public int price;
    public int passengerCapacity = 32;
    public int comfort;
    public float fuelCapacity = 36;
    public float fuelLiterPerKM = 0.25f;
    public float speedMeterMultiplier = 1;
}

/// <summary>The bus catalogue (loaded by the name "Buses").</summary>
public class Buses
{
    public Bus[] AllBuses;
}

public enum Gender { Male = 0, Female = 1 }

public enum Education { HighSchool = 0, University = 1 }

/// <summary>One driver the company can hire. Identified by position in <see cref="Drivers.AllDrivers"/>.</summary>
public class Driver
{
    public int id;
    public bool isPurchased;
    public Picture Photo;
    public string driverName;
    public Gender gender = Gender.Male;
    public int age;
    /// <summary>Paid once when hiring.</summary>
    public int Commission;
    /// <summary>Salary taken from the income of every completed trip.</summary>
    public float perhourRate;
    public int experience = 1;
    public Education education = Education.HighSchool;
    public int speedBonus;
}

/// <summary>The driver catalogue (loaded by the name "Drivers/Drivers").</summary>
public class Drivers
{
    public Driver[] AllDrivers;
}

/// <summary>A city of a country; <see cref="id"/> equals its position in <see cref="Country.Cities"/>.</summary>
public class City
{
    public int id;
    /// <summary>Display name and prefix of the city's save keys, used exactly as written.</summary>
    public string CityName;
    public bool isPurchased;
    public int UnlockPrice;
    /// <summary>Price of each office upgrade, indexed by the office's current upgrade level.</summary>
    public int[] UpgradePrices = { 10000, 15000, 13000, 10000 };
    public float Latitude;
    public float Longitude;
}

/// <summary>A country of the long-route mode; <see cref="id"/> equals its position in the country list.</summary>
public class Country
{
    /// <summary>The country asset's own object name; it reads the same as <see cref="Name"/> (the long trip description uses it).</summary>
    public string name;
    public int id;
    public string Name;
    public int price;
    public bool isPurchased;
    public Picture Flag;
    /// <summary>Listed with a coming-soon marker only: it cannot be bought or chosen yet.</summary>
    public bool isComingsoon = true;
    public City[] Cities;
}

/// <summary>
/// A bus model of the catalogue: which bus it stands for, its size, its meshes and the templates that
/// build it in a scene. The model faces −Z, Y is up, the wheels stand on y = 0, the doors are on the
/// right flank (+X). Mesh work is done once, on first use (safe on a worker: see <see cref="Prepare"/>);
/// objects are created when a template is instantiated.
/// </summary>
public class BusModelFactory
{
    public int BusIndex;
    /// <summary>"Midibus", "City bus", "Articulated", "Double-decker" or "Coach".</summary>
    public string Kind;
    public float Length, Width, Height;
    /// <summary>Number of rim variants every wheel carries (wheel sets of the garage).</summary>
    public int RimCount = 4;
    /// <summary>The whole outside in one mesh (body and the rest, doors closed, rim 0); vertex-coloured, body mapped for a skin.</summary>
    public Func<Mesh> BuildMesh;
    /// <summary>Only the paintable body (white vertices, mapped for <see cref="Bus.Skins"/>).</summary>
    public Func<Mesh> BuildBody;
    /// <summary>Everything else outside: glass, lamps, bumpers, doors, wheels (vertex colours, no texture).</summary>
    public Func<Mesh> BuildDetails;
    /// <summary>Builds every mesh of the model now (call it on a worker while loading).</summary>
    public Action Prepare;

    private Mesh _mesh;
    private Template _template, _showroom;
    private Func<bool, Template> _makeTemplate;

    /// <summary>The mesh, built on first use and then shared.</summary>
    public Mesh Mesh => _mesh ??= BuildMesh?.Invoke();

    /// <summary>The drivable bus: set-up, doors, lights, passengers, cockpit, vehicle controller and zone probes.</summary>
    public Template Template => _template ??= _makeTemplate?.Invoke(true);

    /// <summary>The same model without vehicle controller and probes (garage and menu showrooms).</summary>
    public Template ShowroomTemplate => _showroom ??= _makeTemplate?.Invoke(false);

    internal void SetTemplateMaker(Func<bool, Template> make) => _makeTemplate = make;
}

/// <summary>Shared art of the game (loaded by the name "GameAssets").</summary>
public class GameAssets
{
    public Picture[] CompanyLogos;
    public Picture[] DriverAvatars;
    /// <summary>Garage paint colours; element 0 also tints every skin, so it is white.</summary>
    public Rgba[] BusColors;
    /// <summary>Badge of each bus, in bus order.</summary>
    public Picture[] BusLogos;
    /// <summary>Drivable bus model of each bus, in bus order.</summary>
    public BusModelFactory[] BusModels;
}
