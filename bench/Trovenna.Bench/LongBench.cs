using System.Numerics;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Physics;
using Trovenna.Game.Driving;
using Trovenna.Game.State;
using Trovenna.Game.World;

/// <summary>The long route in the window: a picture of every kind of road piece from the chase camera.</summary>
internal static class LongShots
{
    public static int Run(string folder, float distance = 1450f)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-long-shots-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "4000", "--scene", "LongRoute" }, out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        host.BeforeSceneLoad = () =>
        {
            DataManager.ResetToInitialValues();
            DataManager.CompanyCreated = 1; DataManager.CityModeTutorialCompleted = 1;
            DataManager.LongRouteDistance = distance; DataManager.TicketRateInLongRoute = 2.5f; DataManager.TicketsSoldInLongRoute = 40;
            DataManager.LongRouteTourDetail = "Avel - Brisk";
            DataManager.SelectedCameraType = 1;
            CityBench.ApplyWeather();
        };
        // One stop per kind of piece: where the bus stands (piece kind, metres into the piece, x), and the picture's name.
        var stops = new List<(char kind, float into, float x, string name)>
        {
            ('T', 0, 0, "01-departure"), ('S', 60, RoadPieceArt.SingleLane, "02-country-road"), ('U', 120, 5f, "03-widening"),
            ('D', 80, RoadPieceArt.SlowLane, "04-motorway"), ('R', 150, 24f, "05-rest-area"), ('P', 100, RoadPieceArt.SlowLane, "06-toll-plaza"),
            ('W', 120, 4f, "07-narrowing"), ('S', 80, 10f, "08-roadside-station"), ('E', 90, RoadTiles.BayX, "09-arrival"),
        };
        int index = -1, next = 200;
        host.AfterFrame = (runtime, frame) =>
        {
            var drive = LongRouteManager.instance;
            var tm = TileManager.instance;
            if (drive?.Player == null || tm == null) return;
            if (frame == next - 90 && index + 1 < stops.Count)
            {
                index++;
                var (kind, into, x, _) = stops[index];
                // The roadside station stands on one look of the country road: take a piece that has it when there is one.
                var tile = kind == 'S' && index > 3
                    ? tm.Tiles.LastOrDefault(t => t.Kind == 'S' && t.Node.Find("FuelStation") != null) ?? tm.Tiles.Last(t => t.Kind == 'S')
                    : tm.Tiles.First(t => t.Kind == kind);
                if (index > 0)
                {
                    var at = tile.Node.Position + new Vector3(x, 0.4f, -into);
                    drive.vehicleController?.Teleport(at, tile.Node.Rotation);
                }
            }
            if (frame == next && index >= 0)
            {
                host.RequestScreenshot(Path.Combine(folder, stops[index].name + ".png"));
                next += 150;
                if (index + 1 >= stops.Count) drive.Schedule("quit", 0.5f, () => runtime.RequestQuit());
            }
        };
        int code = host.Run();
        Console.WriteLine("done");
        try { Directory.Delete(data, true); } catch { }
        return code;
    }
}
