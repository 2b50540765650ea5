using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Traffic;

namespace Trovenna.Game.World;

/// <summary>A position with a heading in degrees about +Y (0 looks along -Z, 90 along -X).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    public Vector3 Forward => CityGeo.Dir(Heading);
    public Quaternion Rotation => MathX.Euler(0, Heading, 0);
}

/// <summary>
/// Kerb: raised pavement; Lawn: a raised park; Terminal: platforms, walls and halls; Pole: the shafts of the
/// street lamps and signal poles, which a bus glances off rather than grips.
/// </summary>
public enum ColliderKind { Building, Kerb, Terminal, Prop, Lawn, Pole }

/// <summary>A static box for the physics world: centre, full size and yaw in degrees.</summary>
public readonly record struct ColliderBox(Vector3 Center, Vector3 Size, float Yaw, ColliderKind Kind);

/// <summary>A stop: the bay (or terminal platform) the bus parks in, and where its people stand.</summary>
public sealed class StopSite
{
    public string Name;
    public Vector3 Position;
    public float Heading;
    /// <summary>The lane the bay lies beside (for the terminal: the platform lane).</summary>
    public int Lane;
    public bool IsTerminal;
    public Vector3[] WaitingPositions;
    public Vector3[] WalkAwayPositions;
    /// <summary>Full size of the parking zone in the stop's own frame (X across, Z along).</summary>
    public Vector3 ZoneSize;
    /// <summary>The bay's directed road segment (grid stops) or -1.</summary>
    public int Segment = -1;
}

public sealed class TerminalSite
{
    public int Index;
    public char Letter;
    public string Name;
    /// <summary>Centre of the terminal's gate on the approach road.</summary>
    public Vector3 Gate;
    /// <summary>Outward direction (away from the city) as a heading.</summary>
    public float Outward;
    public int EdgeJunction;
    public Pose Start;
    public int StartLane;
    public StopSite Arrival;
}

public sealed class CityRoute
{
    public string Id;
    public int From, To;
    public string Description;
    public Pose Start;
    public int StartLane;
    /// <summary>Stops in driving order; the last is the end terminal.</summary>
    public List<StopSite> Stops = new();
    /// <summary>Junctions passed, start edge junction first.</summary>
    public List<int> Junctions = new();
}

public sealed class FuelSite
{
    public Vector3 Center;
    public float Heading;
    public Vector3 ZoneSize;
    public int Segment;
}

public sealed class BuildingSite
{
    public Vector3 Base;
    public Vector3 Size;
    public Rgba Color;
    public bool ShopFront;
    public int Style;
}

/// <summary>A signal head: where it stands, which way it faces, and the group and phase it shows.</summary>
public readonly record struct SignalHead(Vector3 Position, float Heading, int Junction, int Group, int Phase);

/// <summary>A directed road between two junctions (or a junction and a terminal gate) and its lane.</summary>
public sealed class RoadSegment
{
    public int From, To;
    public Vector3 A, B;
    public Vector3 Dir;
    public float Length;
    public int Lane;
    public bool IsStub;
    public bool Perimeter;
    /// <summary>Index of the opposite direction.</summary>
    public int Reverse;
}

/// <summary>A cut into the pavement beside a road: a bus bay or a fuel forecourt.</summary>
public readonly record struct Notch(int Segment, float Along0, float Along1, float Depth, bool Fuel);

/// <summary>The whole generated city as plain data: streets, lanes, signals, terminals, routes, props.</summary>
public sealed class CityLayout
{
    public int Seed;
    public int BlocksX, BlocksZ;
    public float Pitch, Origin;
    public Vector3[] Junctions;
    public int[] JunctionGroup;
    public readonly List<RoadSegment> Segments = new();
    public readonly Dictionary<(int, int), int> SegmentOf = new();
    public readonly LaneGraph Lanes = new();
    /// <summary>Offsets in seconds of the light groups; group i belongs to the i-th signalised junction.</summary>
    public readonly List<float> SignalOffsets = new();
    public readonly List<SignalHead> SignalHeads = new();
    public readonly List<TerminalSite> Terminals = new();
    public readonly List<CityRoute> Routes = new();
    public readonly List<StopSite> Bays = new();
    public readonly List<Notch> Notches = new();
    public readonly List<FuelSite> FuelStations = new();
    public readonly List<BuildingSite> Buildings = new();
    public readonly List<ColliderBox> Colliders = new();
    public readonly List<Pose> StreetLights = new();
    public readonly List<Pose> Trees = new();
    public readonly List<float> TreeSizes = new();
    public readonly List<Pose> Benches = new();
    public readonly List<Pose> Shelters = new();
    public readonly List<(int bx, int bz)> Parks = new();
    public float Extent;
}

public static class CityGeo
{
    public const float RoadHalf = 6f, LaneOffset = 3f, SidewalkOuter = 9.5f, VergeOuter = 12.5f;
    public const float StopLine = 10.5f, KerbHeight = 0.15f;
    public const float BayAlong = 55f, BayHalfLength = 14f, BayDepth = 9f, BayBusOffset = 7.5f;

    /// <summary>Unit direction of a heading (0 = -Z, 90 = -X).</summary>
    public static Vector3 Dir(float heading)
    {
        float r = heading * MathX.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0, -MathF.Cos(r));
    }

    public static float Heading(Vector3 dir) => MathX.Wrap360(MathF.Atan2(-dir.X, -dir.Z) * MathX.Rad2Deg);

    /// <summary>The right-hand side of travel along <paramref name="dir"/> (traffic keeps right).</summary>
    public static Vector3 Right(Vector3 dir) => new(-dir.Z, 0, dir.X);
}
