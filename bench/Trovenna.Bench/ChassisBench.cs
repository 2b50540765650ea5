using Trovenna.Game.Content;
using Trovenna.Handling;

/// <summary>
/// The chassis of each bus of the catalogue, headless: the tilt table (the angle at which a wheel lifts
/// and at which the bus goes over), the inner ring when the outer body corner sweeps 12.5 m, and the
/// articulated joint's gap in a 43 km/h head-on hit.
/// </summary>
internal static class ChassisBench
{
    public static int Run(Action<string, double, string> figure, int only = -1)
    {
        figure("cores", Environment.ProcessorCount, "");
        var buses = Catalogue.Buses.AllBuses;
        for (int i = 0; i < buses.Length; i++)
        {
            if (only >= 0 && i != only) continue;
            string p = $"bus{i}_";
            var model = Catalogue.GameAssets.BusModels[i];
            Console.WriteLine($"# {i} {buses[i].busName} ({model.Kind}, {model.Length:0.0} m)");
            var (lift, tip) = new ChassisTrial(i).TiltTable();
            figure(p + "tilt_wheel_lift", lift, "deg");
            figure(p + "tilt_tips", tip, "deg");
            var (inner, outer, steer) = new ChassisTrial(i).Ring();
            figure(p + "ring_outer", outer, "m");
            figure(p + "ring_inner", inner, "m");
            figure(p + "ring_steering", steer, "");
            var hit = ChassisTrial.WithWall(i);
            if (hit.Car.Trailer != null)
            {
                var (kmh, gap) = hit.HeadOn(43);
                figure(p + "head_on_speed", kmh, "km/h");
                figure(p + "head_on_joint_gap", gap, "m");
            }
        }
        Console.WriteLine("done");
        return 0;
    }
}
