/*
 * Checks the game's built-in data: the buses, drivers, countries, pictures, meshes and sounds that
 * Catalogue and GameSounds supply. Several rules tie separate tables together, above all that an
 * id equals its position in the array, so reordering or inserting a record can break a test far
 * from the edit. Most tests read the shared instances, while the determinism test builds fresh
 * copies to compare. The last test also listens to the log, to see that unknown names are
 * reported.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.Content;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

public class CatalogueTests
{
    [Fact]
    public void Records_start_with_their_defaults()
    {
        var bus = new Bus();
        Assert.Equal(32, bus.passengerCapacity);
        Assert.Equal(36f, bus.fuelCapacity);
        Assert.Equal(0.25f, bus.fuelLiterPerKM);
        Assert.Equal(1f, bus.speedMeterMultiplier);
        var driver = new Driver();
        Assert.Equal(1, driver.experience);
        Assert.Equal(Gender.Male, driver.gender);
        Assert.Equal(Education.HighSchool, driver.education);
        Assert.True(new Country().isComingsoon);
        Assert.Equal(new[] { 10000, 15000, 13000, 10000 }, new City().UpgradePrices);
        // every city gets its own array, so changing one city's prices cannot change another's
        Assert.NotSame(new City().UpgradePrices, new City().UpgradePrices);
        // Interpolation prints the member names, so renaming one fails here; the next line does
        // the same for a member's number.
        Assert.Equal("HighSchool University", $"{Education.HighSchool} {Education.University}");
        Assert.Equal(1, (int)Gender.Female);
    }

    [Fact]
    public void Buses_fit_the_save_store_and_the_garage()
    {
        var buses = Catalogue.Buses.AllBuses;
        Assert.InRange(buses.Length, 1, 10);
        for (int i = 0; i < buses.Length; i++)
        {
            var b = buses[i];
            // The id doubles as the index into the logo and model arrays checked below, so a bus
            // put in the middle shifts the ids of those after it.
            Assert.Equal(i, b.id);
            Assert.False(string.IsNullOrWhiteSpace(b.busName));
            Assert.True(b.Skins.Length >= 4, $"{b.busName} needs a base texture and at least three skins");
            Assert.All(b.Skins, s => Assert.NotNull(s));
            Assert.InRange(b.passengerCapacity, 1, 60);
            Assert.InRange(b.comfort, 0, 3);
            Assert.True(b.fuelLiterPerKM > 0);
            Assert.True(b.price > 0);
        }
        Assert.Contains(buses, b => b.busName == "Razodavo DU");
        // Equal counts mean that no two buses share a name.
        Assert.Equal(buses.Length, buses.Select(b => b.busName).Distinct().Count());

        var assets = Catalogue.GameAssets;
        Assert.Equal(buses.Length, assets.BusLogos.Length);
        Assert.Equal(buses.Length, assets.BusModels.Length);
        // A matching length is not enough: each model must also name the bus at its own position.
        for (int i = 0; i < buses.Length; i++) Assert.Equal(i, assets.BusModels[i].BusIndex);
        Assert.NotEmpty(assets.BusColors);
        Assert.Equal(Rgba.White, assets.BusColors[0]); // tints every skin
        Assert.True(assets.CompanyLogos.Length >= 6);
        Assert.True(assets.DriverAvatars.Length >= 6);
    }

    [Fact]
    public void Drivers_fit_the_save_store()
    {
        var drivers = Catalogue.Drivers.AllDrivers;
        Assert.InRange(drivers.Length, 1, 20);
        for (int i = 0; i < drivers.Length; i++)
        {
            var d = drivers[i];
            Assert.Equal(i, d.id);
            Assert.NotNull(d.Photo);
            Assert.InRange(d.age, 18, 70);
            // Counted from the age of 18: a driver of 25 may have 1 to 7 years. At 18 the range
            // would run from 1 to 0, so the youngest age that passes is 19.
            Assert.InRange(d.experience, 1, d.age - 18);
            Assert.True(d.Commission > 0 && d.perhourRate > 0);
        }
        Assert.Contains(drivers, d => d.driverName == "Ruveru");
    }

    [Fact]
    public void Countries_and_cities_follow_the_key_and_position_rules()
    {
        var countries = Catalogue.Countries;
        Assert.True(countries.Length >= 4);
        // A new Country starts as coming soon, so all countries but one have to clear the flag.
        Assert.Single(countries, c => c.isComingsoon);
        var brazil = Assert.Single(countries, c => c.Name == "Brazil");
        Assert.False(brazil.isComingsoon);
        Assert.Contains(brazil.Cities, c => c.CityName == "Rio");
        Assert.Contains(brazil.Cities, c => c.CityName == "Paulo");

        // Declared outside the loop so that a city name must be unique across all countries, not
        // just within its own. City ids, by contrast, start again at 0 in each country.
        var cityNames = new HashSet<string>();
        for (int i = 0; i < countries.Length; i++)
        {
            var country = countries[i];
            Assert.Equal(i, country.id);
            Assert.NotNull(country.Flag);
            // Two separate members hold the country's name and must agree.
            Assert.Equal(country.Name, country.name);
            Assert.InRange(country.Cities.Length, 3, 12);
            for (int c = 0; c < country.Cities.Length; c++)
            {
                var city = country.Cities[c];
                Assert.Equal(c, city.id);
                // city and country names share the save keys "…UnlockStatus" and "…OfficeCreated"
                Assert.True(cityNames.Add(city.CityName), $"city name {city.CityName} used twice");
                Assert.DoesNotContain(countries, k => k.Name == city.CityName);
                Assert.InRange(city.Latitude, -90f, 90f);
                Assert.InRange(city.Longitude, -180f, 180f);
                Assert.Equal(4, city.UpgradePrices.Length);
                Assert.True(city.UnlockPrice > 0);
            }
        }
    }

    [Fact]
    public void The_tutorial_purchases_fit_the_starting_cash()
    {
        // a fresh save starts with 100000: the tour buys the first bus, hires the first driver,
        // unlocks Brazil with Rio and Paulo
        var brazil = Catalogue.Countries.Single(c => c.Name == "Brazil");
        // Single throws when a record is missing or doubled. Where just passes over a missing
        // city, so this sum relies on the country test above to show that Rio and Paulo exist.
        int spent = Catalogue.Buses.AllBuses.Single(b => b.busName == "Razodavo DU").price
                    + Catalogue.Drivers.AllDrivers.Single(d => d.driverName == "Ruveru").Commission
                    + brazil.price
                    + brazil.Cities.Where(c => c.CityName is "Rio" or "Paulo").Sum(c => c.UnlockPrice);
        // Strictly less: spending exactly 100000 fails too.
        Assert.True(spent < 100000, $"the tour would spend {spent}");
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // Two separate builds are needed, since the shared Catalogue.Buses hands back one instance
        // and would only be compared with itself. xUnit compares the pixels element by element.
        var a = Catalogue.CreateBuses(); var b = Catalogue.CreateBuses();
        for (int i = 0; i < a.AllBuses.Length; i++)
            for (int s = 0; s < a.AllBuses[i].Skins.Length; s++)
                Assert.Equal(a.AllBuses[i].Skins[s].Pixels, b.AllBuses[i].Skins[s].Pixels);
        var d1 = Catalogue.CreateDrivers(); var d2 = Catalogue.CreateDrivers();
        for (int i = 0; i < d1.AllDrivers.Length; i++) Assert.Equal(d1.AllDrivers[i].Photo.Pixels, d2.AllDrivers[i].Photo.Pixels);
        var g1 = Catalogue.CreateGameAssets(); var g2 = Catalogue.CreateGameAssets();
        // Both sides join their lists in the same order, so Zip pairs each picture with its own
        // counterpart.
        foreach (var (x, y) in g1.CompanyLogos.Concat(g1.DriverAvatars).Concat(g1.BusLogos)
                     .Zip(g2.CompanyLogos.Concat(g2.DriverAvatars).Concat(g2.BusLogos)))
            Assert.Equal(x.Pixels, y.Pixels);
        Assert.Equal(g1.BusModels[4].BuildMesh().Positions, g2.BusModels[4].BuildMesh().Positions);
        Assert.Equal(GameSounds.Synthesise("RainLoop").Samples, GameSounds.Synthesise("RainLoop").Samples);
        // another seed gives other art
        Assert.NotEqual(a.AllBuses[0].Skins[0].Pixels, Catalogue.CreateBuses(seed: 99).AllBuses[0].Skins[0].Pixels);
    }

    [Fact]
    public void Bus_models_stand_on_the_ground_at_their_catalogue_size()
    {
        foreach (var model in Catalogue.GameAssets.BusModels)
        {
            var mesh = model.BuildMesh();
            Assert.InRange(mesh.VertexCount, 100, Mesh.MaxVertices);
            // With the lowest point within 1 cm of zero, BoundsMax.Y alone can serve as the height
            // below.
            Assert.Equal(0f, mesh.BoundsMin.Y, 0.01f);
            // Length runs along Z. A 12 m model may measure 11.95 to 12.4 m, which leaves room for
            // parts that stick out a little.
            Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, model.Length - 0.05f, model.Length + 0.4f);
            Assert.InRange(mesh.BoundsMax.Y, model.Height - 0.05f, model.Height + 0.4f);
            // Body and details together must hold as many vertices as the whole mesh, so a part
            // left out of both, or put in both, shows up here.
            Assert.Equal(mesh.VertexCount, model.BuildBody().VertexCount + model.BuildDetails().VertexCount);
        }
    }

    [Fact]
    public void Sounds_are_usable_clips_and_loops_wrap_seamlessly()
    {
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Get(name);
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.Length, 0.02f, 8.5f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // Needs its own check: Max ranks NaN below every number, so a clip with a few of them
            // could still show a good peak.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
        }
        Assert.InRange(GameSounds.EngineLoop.Length, 0.9f, 1.1f);
        Assert.InRange(GameSounds.RainLoop.Length, 2.9f, 3.1f);
        // Only clips that are played round and round belong here; a one-shot sound need not end
        // where it began.
        foreach (var loop in new[] { GameSounds.EngineLoop, GameSounds.RainLoop, GameSounds.RainDistant, GameSounds.EngineMid, GameSounds.EngineLoad,
                     GameSounds.TyresWet, GameSounds.CarPass, GameSounds.StreetDay, GameSounds.StreetNight, GameSounds.StopVoices, GameSounds.RoadNoise, GameSounds.Wind })
        {
            var s = loop.Samples;
            float largestStep = 0;
            // The largest step between neighbouring samples is the yardstick for the jump from the
            // last sample back to the first. If it is 0.05, a loop that ends at -0.03 and starts
            // at 0.01 steps by 0.04 and passes.
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{loop.Name} jumps where it wraps");
        }
        Assert.Same(GameSounds.Click, GameSounds.Get("Click"));
    }

    [Fact]
    public void Assets_load_by_their_names()
    {
        // Same, not Equal: loading by name must return the shared instance and not build another.
        Assert.Same(Catalogue.Buses, Catalogue.Load("Buses"));
        Assert.Same(Catalogue.Drivers, Catalogue.Load("Drivers/Drivers"));
        Assert.Same(Catalogue.GameAssets, Catalogue.Load("GameAssets"));
        var sink = new MemoryLogSink();
        // The sink goes in before the failing loads so that it catches their warnings. The log is
        // shared, so finally takes the sink out even when an assertion throws.
        Log.AddSink(sink);
        try
        {
            // An unknown name gives null and a warning that contains the name, not an exception.
            Assert.Null(Catalogue.Load("Trucks"));
            Assert.Null(GameSounds.Get("Siren"));
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(sink.Lines, l => l.level == LogLevel.Warning && l.message.Contains("Trucks"));
        Assert.Contains(sink.Lines, l => l.level == LogLevel.Warning && l.message.Contains("Siren"));
    }
}
