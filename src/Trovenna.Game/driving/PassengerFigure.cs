/*
 * Builds low-poly passengers as trees of pivot nodes and poses them frame by frame. Build takes
 * meshes shared by the whole crowd, draws colours and proportions from the random source, hangs
 * the limbs on the hips and torso, then hands those pivots to an animator on the root. From there
 * OnFrame turns one running phase and one walk/idle blend into every joint's pose, while Play only
 * picks the state to blend towards. Mesh offsets, pivot positions and the animator's rest height
 * depend on one another, so change them together.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>
/// Moves a passenger figure's limbs: "Walk" swings legs and arms and bobs the body, "Idle" lets the figure
/// breathe and sway a little. Works on the pivots that <see cref="PassengerArt"/> builds.
/// </summary>
public sealed class PassengerAnimator : Component, IFrameStep
{
    public const string Walk = "Walk", Idle = "Idle";

    /// <summary>
    /// Hips is the switch: while it is null, OnFrame does nothing. Once it is set, the torso, legs
    /// and arms must be set too, as they are used unchecked; only Head may stay null.
    /// </summary>
    public Node Hips, Torso, LeftLeg, RightLeg, LeftArm, RightArm, Head;
    /// <summary>Steps per second at walking speed 1.</summary>
    public float Cadence = 1.7f;
    public string State { get; private set; } = Idle;

    /// <summary>
    /// _phase is the cycle angle in radians; _blend runs from 0 (idle) to 1 (walking).
    /// </summary>
    private float _phase, _blend;
    private float _hipsY;

    /// <summary>
    /// The fallback equals the hip height Build uses, so the rest height is the same if Hips has
    /// not been assigned yet.
    /// </summary>
    protected override void OnCreated() => _hipsY = Hips?.LocalPosition.Y ?? 0.95f;

    /// <summary>
    /// Any string other than Walk, null included, means Idle. The pose does not jump, since OnFrame
    /// fades _blend over.
    /// </summary>
    public void Play(string state) => State = state == Walk ? Walk : Idle;

    public void OnFrame()
    {
        float dt = Clock.DeltaTime;
        // A stopped clock holds the pose. A negative dt must not get past here either: Math.Clamp
        // below would throw with its bounds reversed.
        if (dt <= 0 || Hips == null) return;
        float target = State == Walk ? 1f : 0f;
        // Moves at most 4 per second, so a full change takes a quarter of a second; the clamp
        // lands exactly on the target instead of overshooting.
        _blend += Math.Clamp(target - _blend, -dt * 4f, dt * 4f);
        // Half a turn (PI) is one step: at cadence 1.7, a left-right pair takes 2 / 1.7, about
        // 1.18 s.
        _phase += dt * MathF.PI * (State == Walk ? Cadence : 0.35f);
        // Keeps the angle small enough for float precision. A hundred turns leave no jump because
        // the slower waves also complete whole turns: 100 × 0.8 = 80 and 100 × 0.3 = 30. A new
        // factor must do the same.
        if (_phase > MathF.Tau * 100) _phase -= MathF.Tau * 100;

        float s = MathF.Sin(_phase);
        float walkSwing = s * 0.55f * _blend;
        float idle = (1 - _blend);
        float breathe = MathF.Sin(_phase * 0.8f);
        LeftLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, walkSwing);
        RightLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -walkSwing);
        // Each arm swings against the leg on its own side. The right-hand factor applies first:
        // the arm is splayed outward about Z, then swung about X. While idle the splay breathes
        // between 0.03 and 0.09 radians.
        LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -walkSwing * 0.8f) *
                                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.06f - idle * 0.03f * breathe);
        RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, walkSwing * 0.8f) *
                                 Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.06f + idle * 0.03f * breathe);
        // Peaks when the legs pass each other (sine 0) and is zero at full stride; the absolute
        // value gives one rise per step.
        float bob = MathF.Abs(MathF.Cos(_phase)) * 0.035f * _blend;
        // X and Z are overwritten with 0, so move a figure by its root, not its hips.
        Hips.LocalPosition = new Vector3(0, _hipsY + bob, 0);
        Torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, idle * 0.025f * breathe) *
                              Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.08f * _blend);
        if (Head != null) Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, idle * 0.12f * MathF.Sin(_phase * 0.3f));
    }
}

/// <summary>
/// Low-poly passenger figures built in code: legs, hips, torso, arms with hands, head with hair, on pivots
/// the <see cref="PassengerAnimator"/> moves. Skin, hair and clothes colours and the build vary per figure,
/// drawn from the random source handed in, so a seed gives the same crowd every time.
/// </summary>
public static class PassengerArt
{
    public static readonly Rgba[] SkinTones = Hexes("#F6D3B3", "#EBC09A", "#D9A47A", "#C68A5E", "#A56D45", "#8A5635", "#6A3F26", "#F1C9A5");
    public static readonly Rgba[] HairColours = Hexes("#2B1B12", "#4A2E1C", "#6F4A2A", "#A0703F", "#D8B46A", "#1B1B1E", "#8E8E8E", "#B5492B");
    public static readonly Rgba[] ShirtColours = Hexes("#E76F51", "#2A9D8F", "#264653", "#E9C46A", "#F4A261", "#3A86FF", "#8338EC", "#FF006E",
                                                       "#6A994E", "#FDF6EC", "#B5838D", "#118AB2");
    public static readonly Rgba[] TrouserColours = Hexes("#2F3E46", "#354F52", "#3D405B", "#5C4033", "#22223B", "#6C757D", "#A68A64", "#1D3557");

    /// <summary>
    /// Built on first use, then shared by all figures; a change to one of these meshes would show
    /// on everyone.
    /// </summary>
    private static readonly Lazy<Parts> Shared = new(BuildParts);

    private sealed class Parts { public Mesh Leg, Torso, Arm, Hand, Head, Hair, HairLong; }

    /// <summary>A template that makes a new, differently dressed passenger each time it is built.</summary>
    public static Template Template(GameRandom random) => new("Passenger", (scene, parent) => Build(scene, parent, random));

    public static Node Build(Scene scene, Node parent, GameRandom random)
    {
        // The order of the random draws is part of what a seed means: four colours, height, girth,
        // hair length and, further down, cadence. Adding or moving one changes this figure and
        // those built after it from the same source.
        var p = Shared.Value;
        var skin = Mat("Skin", Pick(SkinTones, random));
        var hair = Mat("Hair", Pick(HairColours, random));
        var shirt = Mat("Shirt", Pick(ShirtColours, random));
        var trousers = Mat("Trousers", Pick(TrouserColours, random));
        float height = random.Range(0.9f, 1.08f);
        float girth = random.Range(0.92f, 1.15f);
        bool longHair = random.Chance(0.4f);

        var root = scene.CreateNode("Passenger", parent);
        var body = scene.CreateNode("Body", root);
        // The build is scaled on a node of its own, which the animator never writes to. With
        // straight legs the soles lie at height 0, so scaling leaves them on the ground.
        body.LocalScale = new Vector3(girth, height, girth);
        var hips = scene.CreateNode("Hips", body);
        hips.LocalPosition = new Vector3(0, 0.95f, 0);
        var legL = Limb(scene, hips, "LeftLeg", new Vector3(-0.1f, 0, 0), p.Leg, trousers);
        var legR = Limb(scene, hips, "RightLeg", new Vector3(0.1f, 0, 0), p.Leg, trousers);
        var torso = scene.CreateNode("Torso", hips);
        torso.Add(new MeshView(p.Torso, shirt) { DrawDistance = FigureDrawDistance });
        var armL = Limb(scene, torso, "LeftArm", new Vector3(-0.24f, 0.5f, 0), p.Arm, shirt);
        var armR = Limb(scene, torso, "RightArm", new Vector3(0.24f, 0.5f, 0), p.Arm, shirt);
        // The hand shares the arm's pivot, its offset being in the mesh, and so follows the swing.
        // A separate node gives it the skin material and lets it vanish sooner.
        Limb(scene, armL, "Hand", Vector3.Zero, p.Hand, skin, HandDrawDistance);
        Limb(scene, armR, "Hand", Vector3.Zero, p.Hand, skin, HandDrawDistance);
        var head = scene.CreateNode("Head", torso);
        head.LocalPosition = new Vector3(0, 0.56f, 0);
        head.Add(new MeshView(p.Head, skin) { DrawDistance = FigureDrawDistance });
        var hairNode = scene.CreateNode("Hair", head);
        hairNode.Add(new MeshView(longHair ? p.HairLong : p.Hair, hair) { DrawDistance = FigureDrawDistance });

        var anim = root.Add<PassengerAnimator>();
        anim.Hips = hips; anim.Torso = torso; anim.Head = head;
        anim.LeftLeg = legL; anim.RightLeg = legR; anim.LeftArm = armL; anim.RightArm = armR;
        anim.Cadence = random.Range(1.55f, 1.9f);
        var passenger = root.Add<Passenger>();
        // Figures stand a little over the pavement (their feet reach below their origin).
        root.Add(new GroundShadow { Size = new Vector2(0.85f, 0.85f), Offset = new Vector3(0, -0.03f, 0), Strength = 0.6f });
        passenger.animator = anim;
        return root;
    }

    /// <summary>A figure farther than this is a few pixels in the haze: its eight draws are saved.</summary>
    public const float FigureDrawDistance = 160f;
    /// <summary>Hands are under a pixel wide well before that.</summary>
    public const float HandDrawDistance = 45f;

    private static Node Limb(Scene scene, Node parent, string name, Vector3 at, Mesh mesh, Material mat,
        float drawDistance = FigureDrawDistance)
    {
        var n = scene.CreateNode(name, parent);
        n.LocalPosition = at;
        n.Add(new MeshView(mesh, mat) { DrawDistance = drawDistance });
        return n;
    }

    private static Material Mat(string name, Rgba c) => new(name, c);
    /// <summary>
    /// Needs the integer Range to exclude its upper bound, as list.Length is not a valid index.
    /// </summary>
    private static Rgba Pick(Rgba[] list, GameRandom r) => list[r.Range(0, list.Length)];
    private static Rgba[] Hexes(params string[] h) => Array.ConvertAll(h, Rgba.Hex);

    private static Parts BuildParts()
    {
        // Shapes coloured per figure are built white and take their colour from the material; the
        // shoe's colour is fixed in the mesh.
        var white = Rgba.White;
        var shoe = Rgba.Hex("#2A2A2E");
        var parts = new Parts();
        var mb = new MeshBuilder();
        // Leg hangs from the hip pivot: trouser leg, then a shoe pointing forward (-Z).
        mb.AddBox(new Vector3(0, -0.43f, 0), new Vector3(0.15f, 0.86f, 0.17f), white);
        // The sole is at -0.9 - 0.05 = -0.95, matching the hip height of 0.95 in Build. Change
        // both together.
        mb.AddBox(new Vector3(0, -0.9f, -0.04f), new Vector3(0.15f, 0.1f, 0.26f), shoe);
        parts.Leg = mb.Build("PassengerLeg");
        mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.36f, 0.16f, 0.21f), white);     // belt line
        mb.AddBox(new Vector3(0, 0.32f, 0), new Vector3(0.4f, 0.42f, 0.23f), white);      // chest
        mb.AddBox(new Vector3(0, 0.52f, 0), new Vector3(0.46f, 0.08f, 0.24f), white);     // shoulders
        parts.Torso = mb.Build("PassengerTorso");
        mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, -0.27f, 0), new Vector3(0.1f, 0.56f, 0.12f), white);
        parts.Arm = mb.Build("PassengerArm");
        mb = new MeshBuilder();
        // The arm ends at -0.55 and the hand starts at -0.54, overlapping slightly so no gap
        // shows.
        mb.AddSphere(new Vector3(0, -0.6f, 0), 0.06f, 3, 6, white);
        parts.Hand = mb.Build("PassengerHand");
        mb = new MeshBuilder();
        // The neck starts below the head pivot, inside the shoulders, which keeps the joint closed
        // as the head turns.
        mb.AddCylinder(new Vector3(0, -0.04f, 0), new Vector3(0, 0.06f, 0), 0.055f, 6, white);
        mb.AddEllipsoid(new Vector3(0, 0.16f, 0), new Vector3(0.115f, 0.135f, 0.12f), 4, 8, white);
        mb.AddBox(new Vector3(0, 0.14f, -0.12f), new Vector3(0.03f, 0.04f, 0.03f), white * 0.92f); // nose
        parts.Head = mb.Build("PassengerHead");
        mb = new MeshBuilder();
        // Set slightly back (+Z) and high, leaving the face and nose clear.
        mb.AddEllipsoid(new Vector3(0, 0.21f, 0.015f), new Vector3(0.125f, 0.1f, 0.13f), 3, 8, white);
        parts.Hair = mb.Build("PassengerHair");
        mb = new MeshBuilder();
        mb.AddEllipsoid(new Vector3(0, 0.2f, 0.02f), new Vector3(0.13f, 0.11f, 0.135f), 3, 8, white);
        // The long hair's fall, behind the head and down to 0.06 below its pivot.
        mb.AddBox(new Vector3(0, 0.06f, 0.09f), new Vector3(0.22f, 0.24f, 0.07f), white);
        parts.HairLong = mb.Build("PassengerHairLong");
        return parts;
    }
}
