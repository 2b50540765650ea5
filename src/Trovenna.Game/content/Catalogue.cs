/*
 * Turns the fixed tables below into the game's catalogue objects and keeps one shared instance of
 * each catalogue. A first read of a property such as Buses runs its Lazy, which goes through Timed
 * to the matching Create method with the default seed; later reads, and Load, get the same
 * instance. The Create methods walk their tables by index, and that row number becomes the id and
 * the slot in every result array, so row order is part of the data. Pictures get their randomness
 * from the seed mixed with a number set aside for each use, which lets the parallel loops run in
 * any order without changing the result.
 */
using System.Diagnostics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.State;

namespace Trovenna.Game.Content;

/// <summary>
/// The game's read-only catalogues: buses, drivers, countries with their cities and the shared art.
/// Everything is built in code; the same seed gives the same data and the same pixels. The
/// static properties build once on first use and are then shared by every screen.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// Used by the shared catalogues, because the Lazy factories call the Create methods without an
    /// argument. Changing it changes what is mixed for the bus and portrait grain, portraits,
    /// flags, logos and avatars; names, prices and coordinates come from the tables and stay as
    /// they are.
    /// </summary>
    public const ulong DefaultSeed = 0x7A0E_2024UL;

    /// <summary>
    /// Lazy's default mode lets one thread run the factory while other readers wait for its result,
    /// so the parallel warm-up and a screen can ask at the same moment. An exception from the
    /// factory is kept and thrown again on later reads, with no second try. The inner lambda is
    /// needed because a method with an optional parameter does not convert to a Func without
    /// parameters.
    /// </summary>
    private static readonly Lazy<Buses> LazyBuses = new(() => Timed("Buses", () => CreateBuses()));
    private static readonly Lazy<Drivers> LazyDrivers = new(() => Timed("Drivers", () => CreateDrivers()));
    private static readonly Lazy<Country[]> LazyCountries = new(() => Timed("Countries", () => CreateCountries()));
    private static readonly Lazy<GameAssets> LazyAssets = new(() => Timed("GameAssets", () => CreateGameAssets()));

    /// <summary>
    /// The first read blocks the caller for the whole build unless WarmUp has already paid for it.
    /// The object is shared, so a change made to it is seen by every other reader.
    /// </summary>
    public static Buses Buses => LazyBuses.Value;
    public static Drivers Drivers => LazyDrivers.Value;
    /// <summary>The ordered country list; a country's index here is its <see cref="Country.id"/>.</summary>
    public static Country[] Countries => LazyCountries.Value;
    public static GameAssets GameAssets => LazyAssets.Value;

    /// <summary>
    /// Builds every catalogue (and the sounds) side by side, so a loading screen can pay for all
    /// of it at once instead of the first screen that needs each piece.
    /// </summary>
    public static void WarmUp() =>
        Parallel.Invoke(() => _ = Buses, () => _ = Drivers, () => _ = Countries, () => _ = GameAssets, GameSounds.WarmUp);

    /// <summary>
    /// The data asset of a load name: "Buses", "Drivers/Drivers" or "GameAssets". An unknown
    /// name is logged and gives null.
    /// </summary>
    public static object Load(string name)
    {
        // Names match exactly, including case and the doubled "Drivers/Drivers". The countries
        // have no name here and are reached through their property. A null name matches no case
        // and ends in the default branch too.
        switch (name)
        {
            case "Buses": return Buses;
            case "Drivers/Drivers": return Drivers;
            case "GameAssets": return GameAssets;
            default:
                Log.Warning($"Catalogue: no data asset named '{name}'");
                return null;
        }
    }

    /// <summary>
    /// Runs the build on the calling thread and logs its wall time. It is called from inside the
    /// Lazy factories, so a successful build is logged once and not on each read. During WarmUp the
    /// builds overlap, so the logged times can add up to more than the wait itself. If the build
    /// throws, nothing is logged and the exception passes on to the Lazy.
    /// </summary>
    private static T Timed<T>(string what, Func<T> build)
    {
        var sw = Stopwatch.StartNew();
        var result = build();
        Log.Debug($"Catalogue: built {what} in {sw.Elapsed.TotalMilliseconds:0.0} ms");
        return result;
    }

    // ---- buses ----------------------------------------------------------------------------------

    internal sealed record BusEntry(
        string Name, string Initials, BusKind Kind, int Price, int Seats, int Comfort, float LitresPerKm, float Tank,
        float Length, float Height, string Primary, string Secondary, string Accent);

    /// <summary>
    /// Articulated has structural effects in the model code: BusSections cuts the meshes at the
    /// joint for it, and BusModelBuilder drives the third axle and adds a trailer.
    /// </summary>
    internal enum BusKind { Midibus, CityBus, Articulated, DoubleDecker, Coach }

    /// <summary>
    /// The row number is the bus id and also the index of its badge and model, so inserting or
    /// moving a row renumbers the buses after it; appending is the change that keeps existing ids.
    /// Tank and LitresPerKm together set the range: the first row gives 36 / 0.30 = 120 km, the
    /// articulated one 60 / 0.40 = 150 km.
    /// </summary>
    internal static readonly BusEntry[] BusEntries =
    {
        new("Razodavo DU",       "RD", BusKind.CityBus,      25000,  40, 1, 0.30f, 36, 12.0f, 3.10f, "#E0533D", "#F6E7C8", "#2F3640"),
        new("Pelliko Mini 9",    "PM", BusKind.Midibus,      45000,  24, 1, 0.18f, 30,  8.8f, 2.95f, "#2A9D8F", "#F2CC6B", "#264653"),
        new("Corvane Urbis 12",  "CU", BusKind.CityBus,      70000,  44, 2, 0.28f, 40, 12.0f, 3.10f, "#F08A3C", "#1D3557", "#F7F1E3"),
        new("Talvessa Lowline",  "TL", BusKind.CityBus,      95000,  36, 2, 0.22f, 40, 10.6f, 3.00f, "#6A994E", "#F2E8CF", "#386641"),
        new("Brennic Duo 18",    "BD", BusKind.Articulated, 140000,  60, 1, 0.40f, 60, 18.0f, 3.10f, "#E9B44C", "#C8553D", "#3D405B"),
        new("Hallorn Twin Deck", "HT", BusKind.DoubleDecker,175000,  60, 2, 0.36f, 55, 11.2f, 4.30f, "#B23A48", "#FCEADE", "#F2A541"),
        new("Velmora Line 12",   "VL", BusKind.Coach,       210000,  48, 2, 0.26f, 50, 12.2f, 3.50f, "#22577A", "#57CC99", "#F1E3C6"),
        new("Sardelle Tour 13",  "ST", BusKind.Coach,       260000,  50, 3, 0.27f, 52, 13.0f, 3.60f, "#8E3B62", "#F28482", "#FFF1E0"),
        new("Marivel Panorama",  "MP", BusKind.Coach,       320000,  52, 3, 0.30f, 56, 13.5f, 3.90f, "#2D6A4F", "#E9C46A", "#F8F4EA"),
        new("Aurelis Royal 15",  "AR", BusKind.Coach,       400000,  56, 3, 0.33f, 60, 15.0f, 3.90f, "#2B2D42", "#D4A373", "#8D0801"),
    };

    /// <summary>The ten buses of the garage, each with its base body texture and four skins.</summary>
    public static Buses CreateBuses(ulong seed = DefaultSeed)
    {
        // Sized up front so each iteration can write its own slot without a lock.
        var all = new Bus[BusEntries.Length];
        // Made once before the loop and handed to every bus. Skins takes just the entry and this
        // grain, so the seed reaches the bus pictures through it.
        var grain = BusArt.Grain(ContentRandom.Mix(seed, 100));
        // each bus draws from its own seed into its own pictures, so building them side by side
        // gives exactly the same result as one after another
        Parallel.For(0, all.Length, i =>
        {
            var s = BusEntries[i];
            // Length, height, kind and the three colours are not copied into the Bus; they stay in
            // the entry, which is also passed to the badge and the model factory. The speedometer
            // multiplier is the same 1 for every bus.
            all[i] = new Bus
            {
                id = i,
                busName = s.Name,
                Skins = BusArt.Skins(s, grain),
                price = s.Price,
                passengerCapacity = s.Seats,
                comfort = s.Comfort,
                fuelCapacity = s.Tank,
                fuelLiterPerKM = s.LitresPerKm,
                speedMeterMultiplier = 1,
            };
        });
        // Parallel.For returns after all iterations have finished, so no slot is still null here.
        return new Buses { AllBuses = all };
    }

    // ---- drivers --------------------------------------------------------------------------------

    internal sealed record DriverEntry(
        string Name, Gender Gender, int Age, int Commission, float Rate, int Experience, Education Education, int SpeedBonus,
        Face Face);

    /// <summary>
    /// The row number is the driver's id and also goes into the portrait and its seed, so moving a
    /// row changes both that driver's id and picture.
    /// </summary>
    internal static readonly DriverEntry[] DriverEntries =
    {
        new("Ruveru",        Gender.Male,   34,  5000, 24.5f,  8, Education.HighSchool,  5, new Face(3, HairStyle.Short,    1, "#3C6E9E", Beard: BeardStyle.Stubble)),
        new("Amara Osei",    Gender.Female, 29,  6500, 28f,    5, Education.University,  8, new Face(6, HairStyle.Puff,     0, "#E07A5F")),
        new("Tomasz Wolny",  Gender.Male,   47,  9000, 32.5f, 20, Education.HighSchool, 10, new Face(0, HairStyle.SidePart, 5, "#5B7553", Beard: BeardStyle.Moustache)),
        new("Lucia Ferraro", Gender.Female, 38,  8000, 30f,   12, Education.University,  9, new Face(2, HairStyle.Long,     2, "#8E5572")),
        new("Haruto Sato",   Gender.Male,   26,  4000, 18f,    2, Education.University,  4, new Face(1, HairStyle.Spiky,    0, "#2A9D8F")),
        new("Priya Nair",    Gender.Female, 31,  7000, 27.5f,  7, Education.University,  7, new Face(4, HairStyle.Bun,      0, "#F2A541")),
        new("Mateus Lima",   Gender.Male,   42,  8500, 33f,   16, Education.HighSchool, 12, new Face(4, HairStyle.Curly,    1, "#E0533D", Beard: BeardStyle.Full)),
        new("Ingrid Dahl",   Gender.Female, 55, 14000, 45f,   30, Education.HighSchool, 15, new Face(0, HairStyle.Bob,      6, "#457B9D", Glasses: true)),
        new("Omar Haddad",   Gender.Male,   36,  7500, 29f,   11, Education.HighSchool,  9, new Face(3, HairStyle.Short,    0, "#6A994E", Beard: BeardStyle.Full)),
        new("Mei Lin",       Gender.Female, 24,  3500, 15.5f,  1, Education.University,  3, new Face(1, HairStyle.Ponytail, 0, "#F28482")),
        new("Kwame Mensah",  Gender.Male,   51, 12000, 40f,   25, Education.HighSchool, 14, new Face(7, HairStyle.Buzz,     7, "#D4A373", Glasses: true)),
        new("Sofia Marquez", Gender.Female, 45, 10000, 36f,   18, Education.University, 12, new Face(2, HairStyle.Wavy,     3, "#2B9348")),
        new("Dmitri Volkov", Gender.Male,   58, 16000, 48.5f, 34, Education.HighSchool, 18, new Face(0, HairStyle.Bald,     6, "#3D405B", Beard: BeardStyle.Full)),
        new("Lars Eriksen",  Gender.Male,   62, 20000, 55f,   38, Education.University, 20, new Face(0, HairStyle.SidePart, 6, "#264653", Glasses: true)),
        new("Fatima Zahra",  Gender.Female, 33,  6000, 26f,    9, Education.University,  6, new Face(3, HairStyle.Scarf,    0, "#B5838D", Scarf: "#2A9D8F")),
        new("Emeka Obi",     Gender.Male,   28,  5000, 21f,    4, Education.HighSchool,  5, new Face(6, HairStyle.Buzz,     0, "#F4A261")),
        new("Chloe Martin",  Gender.Female, 40,  9500, 34f,   15, Education.HighSchool, 11, new Face(0, HairStyle.Wavy,     4, "#6D597A")),
        new("Ravi Kapoor",   Gender.Male,   49, 13000, 42f,   23, Education.University, 16, new Face(5, HairStyle.SidePart, 0, "#1D3557", Beard: BeardStyle.Moustache, Glasses: true)),
        new("Yusuf Demir",   Gender.Male,   37, 11000, 38f,   14, Education.HighSchool, 22, new Face(2, HairStyle.Curly,    1, "#C8553D", Beard: BeardStyle.Stubble)),
        new("Nadia Rahman",  Gender.Female, 27,  4500, 19.5f,  3, Education.HighSchool,  4, new Face(5, HairStyle.Long,     0, "#E9C46A")),
    };

    /// <summary>The twenty hireable drivers, each with a portrait.</summary>
    public static Drivers CreateDrivers(ulong seed = DefaultSeed)
    {
        var all = new Driver[DriverEntries.Length];
        // Number 200 is the shared grain, and the portraits take 201 + i: 201 to 220 for the
        // twenty rows. The flags start at 300, so the range has room for 99 drivers (201 + 98 =
        // 299) before a portrait would share a flag's number.
        var grain = PortraitArt.Grain(ContentRandom.Mix(seed, 200));
        Parallel.For(0, all.Length, i =>
        {
            var s = DriverEntries[i];
            all[i] = new Driver
            {
                id = i,
                Photo = PortraitArt.Portrait(s.Face, s.Age, i, ContentRandom.Mix(seed, 201 + (ulong)i), grain, "Driver " + s.Name),
                driverName = s.Name,
                gender = s.Gender,
                age = s.Age,
                Commission = s.Commission,
                perhourRate = s.Rate,
                experience = s.Experience,
                education = s.Education,
                speedBonus = s.SpeedBonus,
            };
        });
        return new Drivers { AllDrivers = all };
    }

    // ---- countries ------------------------------------------------------------------------------

    internal sealed record CityEntry(string Name, float Latitude, float Longitude, int UnlockPrice);

    /// <summary>
    /// UpgradePrices is one list for the whole country, copied to each of its cities; null means
    /// the cities keep the value City gives itself.
    /// </summary>
    internal sealed record CountryEntry(string Name, int Price, bool ComingSoon, FlagKind Flag, int[] UpgradePrices, CityEntry[] Cities);

    /// <summary>
    /// Order sets the country ids, and the order inside each city list sets the city ids.
    /// Coordinates are in degrees, with south and west negative: Rio lies at about -22.9, -43.2.
    /// </summary>
    internal static readonly CountryEntry[] CountryEntries =
    {
        new("Brazil", 20000, false, FlagKind.Brazil, null, new CityEntry[]
        {
            new("Rio", -22.9068f, -43.1729f, 8000),
            new("Paulo", -23.5505f, -46.6333f, 8000),
            new("Brasilia", -15.7939f, -47.8828f, 12000),
            new("Salvador", -12.9777f, -38.5016f, 14000),
            new("Curitiba", -25.4284f, -49.2733f, 12000),
            new("Campinas", -22.9099f, -47.0626f, 9000),
            new("Recife", -8.0476f, -34.8770f, 15000),
            new("Manaus", -3.1190f, -60.0217f, 18000),
            new("Porto Alegre", -30.0346f, -51.2177f, 14000),
        }),
        new("Germany", 45000, false, FlagKind.Germany, new[] { 12000, 18000, 16000, 12000 }, new CityEntry[]
        {
            new("Berlin", 52.5200f, 13.4050f, 15000),
            new("Hamburg", 53.5511f, 9.9937f, 15000),
            new("Munich", 48.1351f, 11.5820f, 18000),
            new("Cologne", 50.9375f, 6.9603f, 16000),
            new("Frankfurt", 50.1109f, 8.6821f, 17000),
            new("Leipzig", 51.3397f, 12.3731f, 14000),
            new("Bonn", 50.7374f, 7.0982f, 13000),
        }),
        new("India", 60000, false, FlagKind.India, new[] { 14000, 20000, 18000, 14000 }, new CityEntry[]
        {
            new("Delhi", 28.6139f, 77.2090f, 18000),
            new("Mumbai", 19.0760f, 72.8777f, 20000),
            new("Jaipur", 26.9124f, 75.7873f, 16000),
            new("Agra", 27.1767f, 78.0081f, 15000),
            new("Bengaluru", 12.9716f, 77.5946f, 22000),
            new("Pune", 18.5204f, 73.8567f, 17000),
            new("Chennai", 13.0827f, 80.2707f, 20000),
            new("Kolkata", 22.5726f, 88.3639f, 21000),
        }),
        new("Japan", 80000, false, FlagKind.Japan, new[] { 16000, 24000, 21000, 16000 }, new CityEntry[]
        {
            new("Tokyo", 35.6762f, 139.6503f, 25000),
            new("Osaka", 34.6937f, 135.5023f, 22000),
            new("Kyoto", 35.0116f, 135.7681f, 20000),
            new("Nagoya", 35.1815f, 136.9066f, 20000),
            new("Sendai", 38.2682f, 140.8694f, 18000),
            new("Yokohama", 35.4437f, 139.6380f, 22000),
            new("Sapporo", 43.0618f, 141.3545f, 21000),
            new("Fukuoka", 33.5904f, 130.4017f, 21000),
        }),
        new("Italy", 100000, true, FlagKind.Italy, new[] { 18000, 26000, 23000, 18000 }, new CityEntry[]
        {
            new("Rome", 41.9028f, 12.4964f, 24000),
            new("Milan", 45.4642f, 9.1900f, 24000),
            new("Naples", 40.8518f, 14.2681f, 20000),
            new("Turin", 45.0703f, 7.6869f, 20000),
        }),
    };

    /// <summary>The ordered country list with their cities (real coordinates) and flags.</summary>
    public static Country[] CreateCountries(ulong seed = DefaultSeed)
    {
        var list = new Country[CountryEntries.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var s = CountryEntries[i];
            var cities = new City[s.Cities.Length];
            for (int c = 0; c < cities.Length; c++)
            {
                var cs = s.Cities[c];
                // City ids start again at 0 in each country, so Rio and Berlin are both 0; a city
                // is identified by its country and its id together.
                var city = new City { id = c, CityName = cs.Name, UnlockPrice = cs.UnlockPrice, Latitude = cs.Latitude, Longitude = cs.Longitude };
                // Each city gets its own copy of the array. Without the clone, changing one city's
                // upgrade prices would change them for the whole country and in the static table.
                if (s.UpgradePrices != null) city.UpgradePrices = (int[])s.UpgradePrices.Clone();
                cities[c] = city;
            }
            // Both name and Name receive the same text. The flag seed is 300 + i, so Brazil uses
            // 300 and Italy 304, below the 400 used for the company logos.
            list[i] = new Country
            {
                name = s.Name,
                id = i,
                Name = s.Name,
                price = s.Price,
                Flag = FlagArt.Flag(s.Flag, ContentRandom.Mix(seed, 300 + (ulong)i)),
                isComingsoon = s.ComingSoon,
                Cities = cities,
            };
        }
        return list;
    }

    // ---- shared art -----------------------------------------------------------------------------

    /// <summary>Paint colours of the garage; colour 0 is white because it also tints the skins.</summary>
    internal static readonly string[] PaintColours =
    {
        "#FFFFFF", "#E63946", "#F4A261", "#E9C46A", "#2A9D8F", "#264653",
        "#1D3557", "#6A994E", "#8E5572", "#3D405B", "#A8DADC", "#F28482",
    };

    /// <summary>
    /// Gathers the art that belongs to no single screen. BusLogos and BusModels are indexed by bus
    /// id, so both are built from BusEntries in the same order; the catalogue of Bus objects is not
    /// needed and is not built by this call.
    /// </summary>
    public static GameAssets CreateGameAssets(ulong seed = DefaultSeed)
    {
        var colors = new Rgba[PaintColours.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = Rgba.Hex(PaintColours[i]);
        var badges = new Picture[BusEntries.Length];
        var models = new BusModelFactory[BusEntries.Length];
        // Set to null first because the compiler does not count assignments made inside the
        // lambdas below; the real arrays arrive there.
        Picture[] logos = null, avatars = null;
        // Invoke waits for all three jobs, so logos, avatars and every badge are in place when it
        // returns. The jobs share no output: two fill their own local and the third writes one
        // badge slot per bus. Badges take no seed and depend on the entry alone.
        Parallel.Invoke(
            () => logos = LogoArt.CompanyLogos(ContentRandom.Mix(seed, 400)),
            () => avatars = PortraitArt.Avatars(ContentRandom.Mix(seed, 500)),
            () => Parallel.For(0, BusEntries.Length, i => badges[i] = BusArt.Badge(BusEntries[i])));
        // Runs after the parallel work, on the calling thread, one factory per bus in row order.
        for (int i = 0; i < BusEntries.Length; i++) models[i] = BusMeshes.Factory(i, BusEntries[i]);
        return new GameAssets
        {
            CompanyLogos = logos,
            DriverAvatars = avatars,
            BusColors = colors,
            BusLogos = badges,
            BusModels = models,
        };
    }
}
