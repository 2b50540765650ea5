/*
 * Builds its meshes, materials, transforms, pictures and sounds in code in the constructor, with
 * the layout drawn from one seeded random generator. Update takes input, plays the sounds,
 * repaints the ticker and rebuilds the two status strings that DrawUi prints. DrawMinimap fills an
 * off-screen target that DrawUi shows once it exists, so it has to run earlier in a frame for that
 * frame's view to appear. Draw3D sets the lighting and draws the main view; DrawMinimap sets none
 * and takes what the renderer holds. Movement in both 3D views follows from the time argument, so
 * equal times give equal positions.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trovenna.Desktop.Platform;
using Trovenna.Desktop.Render;
using Trovenna.Desktop.UI;
using Trovenna.Engine.Content;
using Trovenna.Engine.Platform;
using EMesh = Trovenna.Engine.Content.Mesh;
using EMaterial = Trovenna.Engine.Content.Material;

namespace Trovenna.Desktop.Demo;

/// <summary>
/// Stand-alone scene that exercises the backend: lit ground, vertex-coloured boxes, instanced
/// trees, a glowing sign, a glass box, sky and fog, and a UI overlay with text, fills and clipping.
/// It stands in until the game's own scenes are hosted here.
/// </summary>
public sealed class DemoScene
{
    private readonly EMesh _ground, _box, _tree, _building;
    private readonly EMaterial _groundMat, _boxMat, _signMat, _glassMat, _treeMat;
    private readonly Matrix4x4[] _buildings;
    private readonly Matrix4x4[] _trees;
    /// <summary>
    /// Parallel to _trees: entry i tints the tree at transform i, so the two arrays must keep the
    /// same length and order.
    /// </summary>
    private readonly Rgba[] _treeColours;
    private readonly Picture _gauge, _badge;
    private readonly SoundClip _click, _hum;
    /// <summary>
    /// Zero means there is no voice to control; Update changes the pitch only for other values.
    /// </summary>
    private int _humVoice;
    private string _info = "";
    private static readonly float[] Sizes = { 12f, 16f, 20f, 24f, 32f };
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Sizes. Building the
    /// strings once also spares DrawUi from formatting them in each frame.
    /// </summary>
    private static readonly string[] SizeLines = Array.ConvertAll(Sizes, z => $"{z:0}px Ağır şoför İstanbul’a – “€12,50” ₺ ✓ … 漢");
    /// <summary>
    /// DrawUi pairs name i with (TextAlign)i for i from 0 to 8, which relies on the enum having
    /// nine values numbered from zero without gaps.
    /// </summary>
    private static readonly string[] AlignNames = Enum.GetNames<TextAlign>();
    /// <summary>
    /// Holds 101 entries, 0% to 100%, so a rounded percentage is its own index.
    /// </summary>
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => $"{i}%").ToArray();
    private readonly FrameStats _stats;

    /// <summary>
    /// Null lets Draw3D run the light cycle; a value holds the light at that point between 0 (day)
    /// and 1 (night).
    /// </summary>
    private readonly float? _fixedDusk;
    private readonly Picture _ticker;

    /// <param name="look">"day", "dusk" or "night" holds that light; anything else cycles slowly.</param>
    public DemoScene(int seed, FrameStats stats, string look = null)
    {
        _stats = stats;
        _fixedDusk = look switch { "day" => 0f, "dusk" => 0.55f, "night" => 1f, _ => null };
        _ticker = new Picture(64, 8, "ticker") { Smooth = false };
        // The buildings and trees below take their numbers from this one sequence. An extra or
        // moved NextDouble call shifts everything drawn after it, even with the same seed.
        var rng = new Random(seed);
        // 400 units with 100 repeats puts one copy of the picture on every 4 units. The picture is
        // two squares wide, so a ground square measures 2 units, and the picture needs Repeat for
        // this.
        _ground = Quad(new Vector3(0, 0, 0), 400, 100f);
        _box = Box(Rgba.White, shade: true);
        _building = Box(Rgba.White, shade: true);
        _tree = Tree();

        var checker = new Picture(64, 64, "ground") { Repeat = true, Smooth = true };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Squares are 32 pixels wide: (40, 10) gives 1 + 0, odd and light, while (40, 40)
            // gives 1 + 1, even and dark. The line colour is tested first and wins on the first
            // row and column of each square.
            bool dark = ((x / 32) + (y / 32)) % 2 == 0;
            bool line = x % 32 == 0 || y % 32 == 0;
            checker.SetPixel(x, y, line ? new Rgba(0.55f, 0.62f, 0.45f) : dark ? new Rgba(0.42f, 0.58f, 0.33f) : new Rgba(0.47f, 0.63f, 0.37f));
        }
        _groundMat = new EMaterial("ground", Rgba.White, checker);
        _boxMat = new EMaterial("box");
        _signMat = new EMaterial("sign", new Rgba(1f, 0.55f, 0.2f)) { Emission = new Rgba(0.9f, 0.45f, 0.1f) };
        _glassMat = new EMaterial("glass", new Rgba(0.55f, 0.8f, 1f, 0.35f)) { Transparent = true };
        _treeMat = new EMaterial("tree");

        _buildings = new Matrix4x4[14];
        for (int i = 0; i < _buildings.Length; i++)
        {
            // Spaces the buildings evenly round a circle: 7 of 14 gives half a turn. Only the
            // distance (26 to 36) and the size are random.
            float a = i / (float)_buildings.Length * MathF.Tau;
            float r = 26 + (float)rng.NextDouble() * 10;
            var size = new Vector3(6 + (float)rng.NextDouble() * 5, 5 + (float)rng.NextDouble() * 16, 6 + (float)rng.NextDouble() * 5);
            // System.Numerics applies the left matrix first, so the order must stay scale, turn,
            // move. Turning by -a points the box's own X axis away from the centre, and lifting by
            // half the height rests the centred unit box on the ground.
            _buildings[i] = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(-a) *
                            Matrix4x4.CreateTranslation(MathF.Cos(a) * r, size.Y * 0.5f, MathF.Sin(a) * r);
        }
        _trees = new Matrix4x4[600];
        _treeColours = new Rgba[_trees.Length];
        for (int i = 0; i < _trees.Length; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            // The distance runs from 45 to 195, which keeps the trunks beyond the building centres
            // and inside the ground's half-width of 200.
            float r = 45 + (float)rng.NextDouble() * 150;
            float s = 0.8f + (float)rng.NextDouble() * 0.8f;
            // Needs no lift, unlike the buildings, because the tree mesh has its foot at y = 0.
            _trees[i] = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(a * 3) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float g = (float)rng.NextDouble();
            _treeColours[i] = new Rgba(0.6f + 0.3f * g, 0.85f + 0.15f * g, 0.55f + 0.2f * (1 - g));
        }

        _gauge = new Picture(128, 128, "gauge");
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            // 63.5 is the middle of pixels 0 to 127, so the ring is symmetrical.
            float dx = x - 63.5f, dy = y - 63.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            // Maps the angle from -π..π to 0..1 for the colour blend. Pixels straight to the right
            // get about 0.5, and the green and red ends meet on the left.
            float ang = MathF.Atan2(dy, dx) / MathF.Tau + 0.5f;
            var c = Rgba.Lerp(new Rgba(0.2f, 0.8f, 0.4f), new Rgba(0.95f, 0.3f, 0.2f), ang);
            // Leaves a ring between radius 40 and 62 with an edge one pixel soft on both sides: d
            // = 50 gives 1, d = 61.5 gives 0.5, and d = 30 gives 0.
            float alpha = Math.Clamp(62f - d, 0, 1) * Math.Clamp(d - 40f, 0, 1);
            _gauge.SetPixel(x, y, c.WithAlpha(alpha));
        }
        _badge = new Picture(96, 64, "badge") { Smooth = false };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 96; x++)
            _badge.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Rgba(0.95f, 0.75f, 0.2f) : new Rgba(0.2f, 0.35f, 0.75f));

        // The decay reaches e^-4, about 2 %, at the end of the 0.05 s, so the clip stops almost
        // silent instead of being cut off.
        _click = Synth("click", 44100, 0.05f, t => MathF.Sin(t * 2 * MathF.PI * 1200) * MathF.Exp(-t * 80));
        // Half a second holds 55 whole cycles of 110 Hz and 110 of 220 Hz, so the end meets the
        // start and the loop has no audible seam. Other lengths or pitches should keep whole
        // cycles.
        _hum = Synth("hum", 44100, 0.5f, t => 0.2f * MathF.Sin(t * 2 * MathF.PI * 110) + 0.1f * MathF.Sin(t * 2 * MathF.PI * 220));
    }

    private static SoundClip Synth(string name, int rate, float seconds, Func<float, float> f)
    {
        // The sample count is cut to a whole number, and f receives the time in seconds: 44100 ×
        // 0.05 gives 2205 samples.
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = f(i / (float)rate);
        return new SoundClip(name, rate, s);
    }

    private readonly System.Text.StringBuilder _typed = new();
    private string _inputLine = "Type, click, paste (Ctrl+V), copy (Ctrl+C)";
    /// <summary>
    /// Starts at (-1, -1), so a pointer anywhere else counts as moved in the first Update and the
    /// input line gets built.
    /// </summary>
    private Vector2 _lastMouse = new(-1);
    private int _clicks;

    public void Update(int frame, float time, InputState input, IAudioOutput audio, Renderer3D r, IClipboard clipboard)
    {
        // The input line is formatted again only after a change, which avoids a new string per
        // frame. The pad state it shows is therefore the one at the last rebuild.
        bool changed = input.TypedText.Length > 0 || input.MousePressed || input.MousePosition != _lastMouse;
        _typed.Append(input.TypedText);
        // Runs after the typed text is appended, so a Backspace in the same frame removes what was
        // just typed.
        if (input.WasPressed(Key.Backspace) && _typed.Length > 0) { _typed.Length--; changed = true; }
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        if (ctrl && input.WasPressed(Key.V)) { _typed.Append(clipboard.GetText()); changed = true; }
        if (ctrl && input.WasPressed(Key.C)) clipboard.SetText(_typed.ToString());
        // Keeps the newest 40 characters by dropping from the front: 45 become 40 by removing the
        // first 5.
        if (_typed.Length > 40) _typed.Remove(0, _typed.Length - 40);
        if (input.MousePressed) _clicks++;
        if (changed)
        {
            _lastMouse = input.MousePosition;
            _inputLine = string.Format(CultureInfo.InvariantCulture, "mouse {0:0},{1:0}  clicks {2}  pad {3}  typed: {4}",
                input.MousePosition.X, input.MousePosition.Y, _clicks, input.GamepadPresent ? "yes" : "no", _typed);
        }
        // Tests for exactly frame 1, so the caller's counter must pass through 1 once: skipping it
        // leaves the hum off, and repeating it starts another voice.
        if (frame == 1) _humVoice = audio.Play(_hum, 0.15f, 1f, loop: true);
        // Timed clicks come at frames 45, 135, 225 and so on. Those are multiples of 3, so they
        // keep the factor 1; mouse clicks can land on other frames and get 1, 1.1 or 1.2.
        if (frame % 90 == 45 || input.MousePressed) audio.Play(_click, 0.5f, 1f + (frame % 3) * 0.1f, loop: false);
        if (_humVoice != 0) audio.SetPitch(_humVoice, 1f + 0.05f * MathF.Sin(time));
        if (frame % 4 == 0)
        {
            // A picture that changes while shown: the renderer must upload it again.
            int head = frame / 4 % 64;
            // The bright bar covers head and 5 pixels on either side, 11 in all. It moves one
            // pixel per 4 frames, starts over after 256, and is cut at the edges instead of
            // wrapping round.
            for (int x = 0; x < 64; x++)
            for (int y = 0; y < 8; y++)
                _ticker.SetPixel(x, y, Math.Abs(x - head) < 6 ? new Rgba(1f, 0.8f, 0.3f) : new Rgba(0.15f, 0.15f, 0.2f));
            _ticker.MarkChanged();
        }
        // The count test protects ms[^1], the last entry of the list, from an empty list.
        // Refreshing every 30 frames keeps the numbers readable.
        if (frame % 30 == 0 && _stats.Count > 0)
        {
            var ms = _stats.Milliseconds;
            _info = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms / frame  draws {1}  culled {2}  3D {3}x{4}",
                ms[^1], r.DrawCalls, r.MeshesCulled + r.InstancesCulled, r.RenderWidth, r.RenderHeight);
        }
    }

    private RenderTarget _minimap;

    /// <summary>Top-down orthographic view into a small off-screen picture, shown in the UI.</summary>
    public void DrawMinimap(Renderer3D r, float time)
    {
        _minimap ??= new RenderTarget(200, 200);
        // Uses the same angle as the camera in Draw3D, so the map's centre stays on the camera's
        // bearing, at radius 30 instead of 62.
        float a = time * 0.12f;
        var centre = new Vector3(MathF.Cos(a) * 30, 0, MathF.Sin(a) * 30);
        // The view looks straight down, so the up vector cannot be Y, which is parallel to it; -Z
        // puts that direction at the top of the map. The ground, 150 below the eye, lies between
        // the near and far limits of 1 and 400.
        r.Begin(_minimap, centre + new Vector3(0, 150, 0), centre, -Vector3.UnitZ, 120, 1, 400, orthographic: true);
        r.DrawMesh(_ground, _groundMat, Matrix4x4.Identity);
        foreach (var b in _buildings) r.DrawMesh(_building, _boxMat, b);
        r.DrawInstanced(_tree, _treeMat, _trees, _trees.Length, _treeColours);
        r.End();
    }

    public void Draw3D(Renderer3D r, float time, float renderScale)
    {
        var L = r.Lighting;
        // The 0.6 scales only the cycle, since * binds tighter than ??. The cycle thus runs from 0
        // to 0.6 and back in about 42 s and does not reach full night, which takes the "night"
        // look.
        float dusk = _fixedDusk ?? (0.5f - 0.5f * MathF.Cos(time * 0.15f)) * 0.6f; // 0 day … 1 night
        L.SkyBlend = dusk;
        // Y climbs from -0.8 by day through about -0.28 at 0.55 to +0.15 at night, when the
        // direction points upwards. X and Z are fixed, so the vector cannot be zero when
        // normalised.
        L.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.8f + dusk * 0.95f, -0.4f));
        L.SunIntensity = 0.8f * (1 - dusk) + 0.05f;
        // The warm colour is complete at dusk 0.625, before night; the cap keeps the blend from
        // running past it.
        L.SunColor = Rgba.Lerp(new Rgba(1f, 0.95f, 0.85f), new Rgba(1f, 0.55f, 0.3f), Math.Min(1, dusk * 1.6f));
        L.Ambient = Rgba.Lerp(new Rgba(0.36f, 0.38f, 0.45f), new Rgba(0.08f, 0.09f, 0.16f), dusk);
        L.FogColor = Rgba.Lerp(new Rgba(0.74f, 0.82f, 0.9f), new Rgba(0.06f, 0.07f, 0.12f), dusk);
        L.DayHorizon = new Rgba(0.74f, 0.82f, 0.9f);
        // Must follow the FogColor line, as it copies that value. The day horizon equals the day
        // end of the fog blend, so the fog matches the horizon colour at both ends.
        L.NightHorizon = L.FogColor;
        L.FogDensity = 0.006f;

        float a = time * 0.12f;
        // Circles at radius 62 once in about 52 s, while the height sways between 20 and 28.
        var eye = new Vector3(MathF.Cos(a) * 62, 24 + 4 * MathF.Sin(time * 0.3f), MathF.Sin(a) * 62);
        r.Begin(eye, new Vector3(0, 4, 0), Vector3.UnitY, 55, 0.2f, 600, renderScale);
        r.DrawMesh(_ground, _groundMat, Matrix4x4.Identity);
        foreach (var b in _buildings) r.DrawMesh(_building, _boxMat, b);
        for (int i = 0; i < 5; i++)
        {
            // The centre height of 1.5 is half the side of 3, so a box touches the ground at its
            // lowest point and rises by up to 2. Adding i puts the five boxes out of step with
            // each other.
            var m = Matrix4x4.CreateScale(3) * Matrix4x4.CreateRotationY(time * 0.5f + i) * Matrix4x4.CreateTranslation(-8 + i * 4, 1.5f + MathF.Abs(MathF.Sin(time * 2 + i)) * 2, 0);
            r.DrawMesh(_box, _boxMat, m);
        }
        r.DrawMesh(_box, _signMat, Matrix4x4.CreateScale(8, 2, 0.4f) * Matrix4x4.CreateTranslation(0, 9, -10));
        r.DrawInstanced(_tree, _treeMat, _trees, _trees.Length, _treeColours);
        r.DrawMesh(_box, _glassMat, Matrix4x4.CreateScale(7, 7, 7) * Matrix4x4.CreateTranslation(14, 3.5f, 12));
        r.End();
    }

    public void DrawUi(UiPainter ui, float time, int width, int height)
    {
        ui.Begin();
        var panel = new Rectangle(16, 16, 500, 330);
        ui.FillRoundedRect(panel, 14, new Rgba(0.08f, 0.1f, 0.16f, 0.78f));
        ui.StrokeRoundedRect(panel, 14, 2, new Rgba(1f, 0.8f, 0.35f, 0.9f));
        ui.DrawText("Trovenna", new Rectangle(32, 24, 460, 50), 40, new Rgba(1f, 0.85f, 0.4f), TextAlign.Left);
        // Running top of the next line. It advances by the font's measured line height, so the
        // wrapped paragraph below follows the samples whatever their sizes.
        float y = 78;
        for (int i = 0; i < Sizes.Length; i++)
        {
            ui.DrawText(SizeLines[i], new Vector2(32, y), Sizes[i], Rgba.White);
            y += ui.LineHeight(Sizes[i]) + 4;
        }
        ui.DrawText("Wrapped and centred in its box: the quick brown fox jumps over the lazy dog — again and again.",
            new Rectangle(32, y + 6, 300, 100), 16, new Rgba(0.85f, 0.9f, 1f), TextAlign.Center, wrap: true);

        // Radial fills from each origin, clockwise and not.
        float amount = 0.5f + 0.5f * MathF.Sin(time * 1.3f);
        var big = new Rectangle(width - 176, 24, 150, 150);
        ui.FillRoundedRect(new Rectangle(big.X - 8, big.Y - 8, big.Width + 16, big.Height + 16), 20, new Rgba(0, 0, 0, 0.45f));
        // A faint full ring serves as the track; the filled part is drawn over it and so must come
        // second.
        ui.DrawPicture(_gauge, big, new Rgba(1, 1, 1, 0.15f));
        ui.DrawPictureFilled(_gauge, big, Rgba.White, FillMethod.Radial360, 0, amount, clockwise: true);
        // The amount stays within 0 to 1, so the index stays within 0 to 100: 0.504 becomes 50 and
        // shows 50%.
        ui.DrawText(Percents[(int)MathF.Round(amount * 100)], big, 28, Rgba.White, TextAlign.Center);
        for (int o = 0; o < 4; o++)
        {
            var rr = new Rectangle(width - 300 + o * 70, 200, 60, 60);
            ui.FillRect(rr, new Rgba(0, 0, 0, 0.35f));
            ui.DrawPictureFilled(_badge, rr, Rgba.White, FillMethod.Radial360, o, 0.7f, clockwise: o % 2 == 0);
        }
        // Linear fills.
        var hbar = new Rectangle(width - 300, 280, 270, 20);
        ui.FillRoundedRect(hbar, 6, new Rgba(0, 0, 0, 0.5f));
        ui.DrawPictureFilled(_badge, hbar, Rgba.White, FillMethod.Horizontal, 0, amount);
        var vbar = new Rectangle(width - 40, 200, 20, 100);
        ui.FillRect(vbar, new Rgba(0, 0, 0, 0.5f));
        ui.DrawPictureFilled(null, vbar, new Rgba(0.3f, 0.9f, 0.5f), FillMethod.Vertical, 0, amount);

        // Nine alignments in one box.
        var box = new Rectangle(16, height - 196, 300, 180);
        ui.FillRoundedRect(box, 8, new Rgba(1, 1, 1, 0.82f));
        for (int i = 0; i < 9; i++) ui.DrawText(AlignNames[i], box, 14, new Rgba(0.1f, 0.12f, 0.2f), (TextAlign)i);

        // Clipped scrolling text.
        var clip = new Rectangle(340, height - 116, 360, 100);
        ui.FillRect(clip, new Rgba(0.1f, 0.1f, 0.12f, 0.7f));
        // Needs its PopClip before the drawing further down, or the badge, the ticker and the
        // status lines would be clipped to this box too.
        ui.PushClip(clip);
        // Rises at 20 pixels a second and jumps back after 8 s. The text box starts 68 pixels
        // below the clip's top and ends 92 above it.
        float scroll = (time * 20) % 160;
        ui.DrawText("Clipped list\nLine two\nLine three\nLine four\nLine five\nLine six\nLine seven",
            new Rectangle(clip.X + 10, clip.Y + 8 - scroll + 60, clip.Width - 20, 400), 20, new Rgba(1f, 0.9f, 0.6f));
        ui.PopClip();

        ui.DrawPicture(_badge, new Rectangle(720, height - 116, 200, 100), Rgba.White, preserveAspect: true);
        // Exactly four times the 64 × 8 picture in both directions, so its unsmoothed pixels stay
        // square.
        ui.DrawPicture(_ticker, new Rectangle(940, height - 116, 256, 32), Rgba.White);
        if (_minimap != null)
        {
            var mm = new Rectangle(width - 232, 330, 200, 200);
            ui.FillRoundedRect(new Rectangle(mm.X - 6, mm.Y - 6, mm.Width + 12, mm.Height + 12), 10, new Rgba(0, 0, 0, 0.6f));
            ui.DrawTarget(_minimap, mm, Rgba.White);
            // Marks the middle of the map, which is the circling point the map looks at, not the
            // camera's own place.
            ui.FillCircle(new Vector2(mm.X + mm.Width / 2, mm.Y + mm.Height / 2), 5, new Rgba(1f, 0.3f, 0.2f));
        }
        ui.DrawText(_inputLine, new Rectangle(340, height - 150, 900, 24), 18, Rgba.White, TextAlign.Left);
        string info = _info;
        var sz = ui.MeasureText(info, 14);
        // Sized from the measured text and anchored to the corner with 8 pixels to spare. Text 200
        // wide in a 1280 window gives a box from 1056 to 1272, with the text starting at 1064.
        ui.FillRect(new Rectangle(width - sz.X - 24, height - sz.Y - 16, sz.X + 16, sz.Y + 8), new Rgba(0, 0, 0, 0.5f));
        ui.DrawText(info, new Vector2(width - sz.X - 16, height - sz.Y - 12), 14, Rgba.White);
        ui.End();
    }

    // ---------------------------------------------------------------- little mesh builders

    private static EMesh Quad(Vector3 centre, float size, float uvRepeat)
    {
        var m = new EMesh("ground");
        float h = size / 2;
        // Runs counter-clockwise seen from above, matching the upward normals. The Uvs below
        // follow the same corner order, so change them together.
        m.Positions = new[] { centre + new Vector3(-h, 0, h), centre + new Vector3(h, 0, h), centre + new Vector3(h, 0, -h), centre + new Vector3(-h, 0, -h) };
        m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        m.Uvs = new[] { new Vector2(0, uvRepeat), new Vector2(uvRepeat, uvRepeat), new Vector2(uvRepeat, 0), new Vector2(0, 0) };
        m.Indices = new ushort[] { 0, 1, 2, 0, 2, 3 };
        m.MarkChanged();
        return m;
    }

    /// <summary>Unit box centred on the origin; faces counter-clockwise seen from outside.</summary>
    private static EMesh Box(Rgba colour, bool shade)
    {
        var m = new EMesh("box");
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Rgba>(); var idx = new List<ushort>();
        // Half extents of 0.5 give sides of 1, so a scale matrix states the final size directly.
        AddBox(Vector3.Zero, new Vector3(0.5f), colour, shade, pos, nor, uv, col, idx);
        m.Positions = pos.ToArray(); m.Normals = nor.ToArray(); m.Uvs = uv.ToArray(); m.Colors = col.ToArray(); m.Indices = idx.ToArray();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Merges three boxes into one mesh so that a whole tree is one instance. The trunk spans y 0
    /// to 2 and the crowns 1.8 to 4.6 and 4.0 to 5.6; the overlaps hide the joins.
    /// </summary>
    private static EMesh Tree()
    {
        var m = new EMesh("tree");
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Rgba>(); var idx = new List<ushort>();
        AddBox(new Vector3(0, 1, 0), new Vector3(0.25f, 1, 0.25f), new Rgba(0.45f, 0.3f, 0.18f), false, pos, nor, uv, col, idx);
        AddBox(new Vector3(0, 3.2f, 0), new Vector3(1.3f, 1.4f, 1.3f), new Rgba(0.25f, 0.55f, 0.25f), false, pos, nor, uv, col, idx);
        AddBox(new Vector3(0, 4.8f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Rgba(0.3f, 0.62f, 0.28f), false, pos, nor, uv, col, idx);
        m.Positions = pos.ToArray(); m.Normals = nor.ToArray(); m.Uvs = uv.ToArray(); m.Colors = col.ToArray(); m.Indices = idx.ToArray();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Appends 24 vertices and 36 indices to the caller's lists, so repeated calls build one mesh.
    /// Faces do not share corners, because each needs its own normal and colour. The four vertex
    /// lists must stay equally long, and ushort indices limit a mesh to 65,536 vertices.
    /// </summary>
    private static void AddBox(Vector3 c, Vector3 half, Rgba colour, bool shade, List<Vector3> pos, List<Vector3> nor, List<Vector2> uv, List<Rgba> col, List<ushort> idx)
    {
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        Span<Rgba> tints = stackalloc Rgba[] { new(0.95f, 0.7f, 0.5f), new(0.6f, 0.75f, 0.95f), new(0.98f, 0.95f, 0.9f), new(0.4f, 0.4f, 0.4f), new(0.85f, 0.55f, 0.55f), new(0.6f, 0.9f, 0.65f) };
        for (int f = 0; f < 6; f++)
        {
            var n = normals[f];
            // u must not be parallel to the normal, or the cross product would be zero: top and
            // bottom take X, the sides take Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // This operand order makes u × v equal n, which is what turns the corners
            // counter-clockwise seen from outside. For n = +Z, u is +Y and v is -X, so they run
            // bottom right, top right, top left, bottom left.
            var v = Vector3.Cross(n, u);
            var fc = c + n * half;
            var du = u * half; var dv = v * half;
            // Read before the corners are added, so it is the index of this face's first one: 32
            // for the third face of a second box.
            ushort b = (ushort)pos.Count;
            pos.Add(fc - du - dv); pos.Add(fc + du - dv); pos.Add(fc + du + dv); pos.Add(fc - du + dv);
            var cc = shade ? colour * tints[f] : colour;
            for (int k = 0; k < 4; k++) { nor.Add(n); col.Add(cc); }
            uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(0, 0));
            // Two triangles share the diagonal from corner 0 to corner 2: b = 4 gives 4, 5, 6 and
            // 4, 6, 7.
            idx.Add(b); idx.Add((ushort)(b + 1)); idx.Add((ushort)(b + 2)); idx.Add(b); idx.Add((ushort)(b + 2)); idx.Add((ushort)(b + 3));
        }
    }
}
