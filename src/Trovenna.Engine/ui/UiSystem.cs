using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Ui;

/// <summary>
/// The widgets' service in a running game (one per runtime, made on first use by <see cref="Of"/>).
/// Before each frame it lays out stacks, turns the mouse into presses, drags, releases, clicks, wheel
/// turns and hover for the top-most widget under it, and feeds the keyboard to the focused text input.
/// Top-most means: canvases by sort order, later siblings over earlier ones, children over their
/// parent; hidden objects, groups that let the pointer through, and parts outside a clipping viewport
/// take no part. Exceptions raised by widget actions are reported with the object's name and the
/// frame goes on. <see cref="BuildDrawList"/> gives the desktop what to draw.
/// </summary>
public sealed class UiSystem : IRuntimeSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiStack> _stacks = new();
    private readonly List<UiGrid> _grids = new();
    private readonly List<UiControl> _movers = new();
    private readonly List<UiParticles> _particles = new();
    /// <summary>
    /// Copies of the lists above, taken before calling into components, because an update may
    /// activate or deactivate others and so change the list being walked.
    /// </summary>
    private UiControl[] _moverScratch = new UiControl[16];
    private UiParticles[] _particleScratch = new UiParticles[8];
    private readonly UiDrawList _drawList = new();
    /// <summary>
    /// Only ever counts up, so a canvas that is removed and added again gets a higher number and is
    /// drawn above others with the same sort order.
    /// </summary>
    private int _canvasSeq;
    private bool _canvasOrderDirty;
    /// <summary>
    /// Number of the current layout pass. A stack stores the number it was last arranged in, which
    /// is how a nested stack already placed by its parent is skipped later in the same pass.
    /// </summary>
    private long _layoutPass;

    // Pointer state.
    private bool _held, _dragging, _pressCancelled;
    /// <summary>
    /// _press receives the release and the click, _drag receives the drag calls. They can be the
    /// same control or two different ones, such as a button (_press) inside a scrolling list
    /// (_drag).
    /// </summary>
    private UiControl _press, _drag, _hover, _lastClicked;
    /// <summary>
    /// Canvas that was hit when the press began. Positions are converted through it until the
    /// release, even when the pointer moves over another canvas.
    /// </summary>
    private UiCanvas _pressCanvas;
    /// <summary>
    /// The first two are in units of the press canvas, or window units when no canvas was hit; the
    /// last is in window units. The differences from them become the deltas in UiPointer.
    /// </summary>
    private Vector2 _pressPos, _lastCanvasPos, _lastWindowPos;
    private UiTextInput _focused;
    /// <summary>
    /// Node hit in the last ProcessPointer call. It may be a plain graphic with no control, so it
    /// can be set while _hover is null.
    /// </summary>
    private Node _pointerNode;

    // Dialogs shown, in the order they were shown; sorted top first on demand.
    private readonly List<UiDialog> _dialogs = new();
    private UiDialog[] _dialogOrder = new UiDialog[8];
    private int _dialogCount;
    private readonly List<UiTextInput> _inputScratch = new();

    /// <summary>Canvas units the pointer must travel before a press becomes a drag of a scrolling list.</summary>
    public float DragThreshold = 10f;
    /// <summary>
    /// CaretBox measures the text before the caret with this, so its widths need to agree with
    /// those used for the text layout or the caret drifts from the letters.
    /// </summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproxTextMeasurer.Instance;

    public int Order => -1000;
    public GameRuntime Runtime => _runtime;
    public UiTextInput Focused => _focused;
    /// <summary>A text input has the keyboard (game shortcuts should wait).</summary>
    public bool WantsKeyboard => _focused != null;
    /// <summary>The control under the pointer, if any.</summary>
    public UiControl Hovered => _hover;
    /// <summary>Raised after a control has handled a click (guided tours follow the player's taps).</summary>
    public event Action<UiControl> Clicked;
    /// <summary>The pointer was over a widget that catches it in the last frame (world clicks should be ignored).</summary>
    public bool IsPointerOverWidget => _pointerNode != null;
    /// <summary>The top-most widget under the pointer in the last frame that catches it, if any.</summary>
    public Node PointerNode => _pointerNode;
    /// <summary>Real seconds of the current frame (drag speeds use it).</summary>
    public float RealDelta => _runtime.Clock.RealDeltaTime;
    internal long LayoutPass => _layoutPass;
    /// <summary>
    /// Gives UiStack.Arrange a fresh number, so that nested stacks are arranged again even if they
    /// were already placed in the current frame.
    /// </summary>
    internal long NextLayoutPass() => ++_layoutPass;

    /// <summary>
    /// Private so that Of is the only way in, which keeps the system registered with its runtime as
    /// soon as it exists.
    /// </summary>
    private UiSystem(GameRuntime runtime) { _runtime = runtime; }

    /// <summary>The runtime's widget system, made and added to the runtime when first asked for.</summary>
    public static UiSystem Of(GameRuntime runtime)
    {
        if (runtime == null) throw new ArgumentNullException(nameof(runtime));
        var s = runtime.GetSystem<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(runtime);
        runtime.AddSystem(s);
        return s;
    }

    /// <summary>
    /// Unlike Of, this does not create the system and accepts a null runtime. Deactivating
    /// components use it, so that taking down a widget does not bring up a new service.
    /// </summary>
    internal static UiSystem Find(GameRuntime runtime) => runtime?.GetSystem<UiSystem>();

    // ----- registration -----

    internal void AddCanvas(UiCanvas c)
    {
        // Adding a canvas twice keeps its first registration index, and so its place among
        // canvases of equal sort order.
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _canvasSeq++;
        _canvases.Add(c);
        _canvasOrderDirty = true;
    }

    /// <summary>
    /// Taking one entry out leaves the rest in order, so no new sort is asked for.
    /// </summary>
    internal void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);
    internal void CanvasOrderChanged() => _canvasOrderDirty = true;
    internal void AddStack(UiStack s) { if (!_stacks.Contains(s)) _stacks.Add(s); }
    internal void RemoveStack(UiStack s) => _stacks.Remove(s);
    internal void AddGrid(UiGrid g) { if (!_grids.Contains(g)) _grids.Add(g); }
    internal void RemoveGrid(UiGrid g) => _grids.Remove(g);
    internal void AddParticles(UiParticles p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void RemoveParticles(UiParticles p) => _particles.Remove(p);

    internal void ControlActivated(UiControl c)
    {
        // Only scroll lists and snap lists need an update each frame; other controls act only on
        // input. The pattern covers both types before the duplicate check applies.
        if (c is UiScrollList or UiSnapList && !_movers.Contains(c)) _movers.Add(c);
    }

    internal void ControlDeactivated(UiControl c)
    {
        _movers.Remove(c);
        // Clearing the references here keeps later pointer steps from calling a control that has
        // gone. The press is also marked cancelled, so neither a release nor a click reaches it.
        if (_press == c) { _press = null; _pressCancelled = true; }
        if (_drag == c) { _drag = null; _dragging = false; }
        if (_hover == c) _hover = null;
        // Goes through Unfocus rather than clearing the field, so the text input still gets its
        // Unfocused call.
        if (_focused == c) Unfocus(_focused);
    }

    internal void DialogShown(UiDialog d)
    {
        if (!_dialogs.Contains(d)) _dialogs.Add(d);
    }

    internal void DialogHidden(UiDialog d)
    {
        _dialogs.Remove(d);
        if (_focused != null && IsWithin(_focused.Node, d.Node)) Unfocus(_focused);
    }

    /// <summary>The dialogs shown now, top-most first (valid until the next call).</summary>
    public ReadOnlySpan<UiDialog> ShownDialogs
    {
        get
        {
            SortDialogs();
            return new ReadOnlySpan<UiDialog>(_dialogOrder, 0, _dialogCount);
        }
    }

    /// <summary>The top-most dialog shown, or null.</summary>
    public UiDialog TopDialog { get { SortDialogs(); return _dialogCount > 0 ? _dialogOrder[0] : null; } }

    private void SortDialogs()
    {
        // Canvases or trees may have been re-ordered since: sort every time dialogs are asked for (few of them).
        SortCanvases();
        int n = 0;
        if (_dialogOrder.Length < _dialogs.Count) _dialogOrder = new UiDialog[_dialogs.Count * 2];
        for (int i = 0; i < _dialogs.Count; i++) if (_dialogs[i].IsActive && _dialogs[i].Enabled) _dialogOrder[n++] = _dialogs[i];
        for (int i = n; i < _dialogCount; i++) _dialogOrder[i] = null;
        _dialogCount = n;
        for (int i = 1; i < n; i++)
        {
            var d = _dialogOrder[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder(_dialogOrder[j].Node, d.Node) < 0) { _dialogOrder[j + 1] = _dialogOrder[j]; j--; }
            _dialogOrder[j + 1] = d;
        }
    }

    /// <summary>The top-most modal dialog shown, or null.</summary>
    private UiDialog TopModal()
    {
        if (_dialogs.Count == 0) return null;
        SortDialogs();
        for (int i = 0; i < _dialogCount; i++) if (_dialogOrder[i].Modal) return _dialogOrder[i];
        return null;
    }

    private static bool IsWithin(Node n, Node ancestor)
    {
        for (; n != null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    /// <summary>The node of the canvas a widget is drawn on (the top of its tree when it is on none).</summary>
    private static Node RootOf(Node n)
    {
        for (var k = n; k != null; k = k.Parent) if (k.Get<UiCanvas>() != null) return k;
        while (n.Parent != null) n = n.Parent;
        return n;
    }

    private int CanvasRank(Node root)
    {
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].Node == root) return i;
        return -1;
    }

    private static int Depth(Node n) { int d = 0; for (; n.Parent != null; n = n.Parent) d++; return d; }

    /// <summary>Drawing order of two widgets: negative when <paramref name="a"/> is drawn below <paramref name="b"/>.</summary>
    internal int DrawOrder(Node a, Node b)
    {
        if (a == b) return 0;
        Node ra = RootOf(a), rb = RootOf(b);
        if (ra != rb) return CanvasRank(ra).CompareTo(CanvasRank(rb));
        int da = Depth(a), db = Depth(b);
        Node x = a, y = b;
        while (da > db) { x = x.Parent; da--; }
        while (db > da) { y = y.Parent; db--; }
        if (x == y) return a == x ? -1 : 1; // a child is drawn over its parent
        while (x.Parent != y.Parent) { x = x.Parent; y = y.Parent; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private void SortCanvases()
    {
        // Sorting waits until someone needs the order, so several changes to canvases in one frame
        // cost a single sort.
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: stable, no allocation, few canvases.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Lower sort order comes first and is drawn underneath; equal orders fall back to
    /// registration. Orders 0, 5, 0 registered as 0, 1, 2 end up as canvases 0, 2, 1.
    /// </summary>
    private static int Compare(UiCanvas a, UiCanvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    /// <summary>Root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<UiCanvas> Canvases { get { SortCanvases(); return _canvases; } }

    // ----- the frame -----

    public void BeforeFrame()
    {
        // The order matters: hit tests need up-to-date rectangles, a click that focuses a text
        // input must come before the keyboard so that it gets this frame's typing, and lists move
        // last so they see this frame's drag.
        PrepareLayout();
        var input = _runtime.Platform.Input;
        ProcessPointer(input);
        ProcessKeyboard(input);
        UpdateMovers(_runtime.Clock.RealDeltaTime);
    }

    public void FixedStep() { }

    public void AfterFrame()
    {
        int n = _particles.Count;
        if (n == 0) return;
        // Grows to twice the need, so a slowly rising count does not allocate each frame. With 9
        // emitters the array goes from 8 to 18 places.
        if (_particleScratch.Length < n) _particleScratch = new UiParticles[n * 2];
        _particles.CopyTo(_particleScratch);
        float dt = _runtime.Clock.DeltaTime, rdt = _runtime.Clock.RealDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var p = _particleScratch[i];
            // Clears the slot so the scratch array does not keep a removed component alive.
            _particleScratch[i] = null;
            // An earlier step in this loop may have deactivated this one, and the copy still holds
            // it.
            if (!p.IsActive) continue;
            try { p.Step(dt, rdt); }
            catch (Exception e) { _runtime.ReportException(p, "particles", e); }
        }
    }

    /// <summary>Brings canvas sizes and stack layouts up to date.</summary>
    public void PrepareLayout()
    {
        SortCanvases();
        // A new number makes each active stack due once. If the loop reaches an outer stack first,
        // it arranges its nested stacks and stamps them, and the loop then passes over them; if
        // the nested one comes first, the outer one finds it done.
        long pass = ++_layoutPass;
        for (int i = 0; i < _stacks.Count; i++) if (_stacks[i].IsActive) _stacks[i].ArrangeOncePerPass(pass);
        // Grids carry no pass number and are arranged on each call. They come after the stacks, so
        // a grid whose width a stack has just set counts its columns from the new width.
        for (int i = 0; i < _grids.Count; i++) if (_grids[i].IsActive) _grids[i].Arrange();
    }

    private void UpdateMovers(float dt)
    {
        int n = _movers.Count;
        if (n == 0) return;
        if (_moverScratch.Length < n) _moverScratch = new UiControl[n * 2];
        // The copy is walked instead of _movers because UiUpdate can lead to ControlActivated or
        // ControlDeactivated, which change that list.
        _movers.CopyTo(_moverScratch);
        for (int i = 0; i < n; i++)
        {
            var m = _moverScratch[i];
            _moverScratch[i] = null;
            if (!m.IsActive) continue;
            try { m.UiUpdate(dt); }
            catch (Exception e) { Report(m, "scrolling", e); }
        }
    }

    /// <summary>
    /// Drag speed estimate: smoothed over moving frames; frames where the pointer holds still let it
    /// fade (to a third after a quarter second), so a release after a pause does not throw the list.
    /// </summary>
    internal static Vector2 TrackSpeed(Vector2 speed, Vector2 moved, float dt)
    {
        // The power makes the fade independent of frame rate: one step of 0.25 s gives 0.01^0.25,
        // about 0.32, and two steps of 0.125 s give 0.56 * 0.56, the same.
        if (moved == Vector2.Zero) return speed * MathF.Pow(0.01f, dt);
        // Moves halfway to the newest speed. From rest, 10 units in 0.02 s is 500 per second, so
        // the estimate becomes 250, then 375 if the next frame moves the same, which evens out
        // jerky input.
        return Vector2.Lerp(speed, moved / dt, 0.5f);
    }

    private void Report(Component c, string what, Exception e) => _runtime.ReportException(c, what, e);

    // ----- hit testing -----

    /// <summary>
    /// The top-most object under a window point that catches the pointer, and its canvas. While a modal
    /// dialog is shown, a point on nothing or on something drawn below it gives the dialog itself, which
    /// takes the pointer and does nothing with it.
    /// </summary>
    public Node HitTest(Vector2 windowPoint, out UiCanvas canvas)
    {
        var hit = HitTestAll(windowPoint, out canvas);
        var modal = TopModal();
        if (modal == null) return hit;
        if (hit != null && (IsWithin(hit, modal.Node) || DrawOrder(hit, modal.Node) > 0)) return hit;
        canvas = CanvasOf(modal.Node);
        return modal.Node;
    }

    private UiCanvas CanvasOf(Node n)
    {
        var root = RootOf(n);
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].Node == root) return _canvases[i];
        return null;
    }

    private Node HitTestAll(Vector2 windowPoint, out UiCanvas canvas)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActive || !c.IsRoot) continue;
            var hit = HitNode(c.Node, c.WindowToCanvas(windowPoint), false);
            if (hit != null) { canvas = c; return hit; }
        }
        canvas = null;
        return null;
    }

    /// <summary>
    /// Returns the deepest, last-drawn node under p that catches the pointer, or null. The clipped
    /// flag says that some ancestor clips its children, in which case a node's rectangle also
    /// limits its descendants.
    /// </summary>
    private static Node HitNode(Node n, Vector2 p, bool clipped)
    {
        if (!n.IsActive) return null;
        UiRect rect = null;
        bool target = false;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect = r; break;
                // Drops the whole subtree, so the search goes on with whatever lies behind this
                // group.
                case UiGroup g when g.Enabled && !g.BlocksInput: return null;
                case UiGraphic gr when gr.Enabled && gr.BlocksInput: target = true; break;
                case UiControl ct when ct.Enabled && (ct.TakesPress || ct.TakesDrag): target = true; break;
            }
        }
        int inside = -1; // not yet known
        if (rect != null && (rect.ClipsChildren || clipped))
        {
            // Outside a viewport nothing is hit; inside one, rows missing the point are skipped whole.
            inside = rect.ContainsCanvasPoint(p) ? 1 : 0;
            // Without clipping, a missed rectangle does not end the search, because children may
            // reach outside their parent and still be hit.
            if (inside == 0) return null;
            clipped = true;
        }
        for (int i = n.ChildCount - 1; i >= 0; i--)
        {
            var h = HitNode(n.GetChild(i), p, clipped);
            if (h != null) return h;
        }
        // A node without a rectangle cannot be hit itself, though its children were tried above.
        if (!target || rect == null) return null;
        if (inside < 0) inside = rect.ContainsCanvasPoint(p) ? 1 : 0;
        return inside == 1 ? n : null;
    }

    /// <summary>
    /// Climbs from the hit node to the nearest active control that takes presses, so hitting a
    /// label inside a button finds the button. The search includes the node holding the canvas and
    /// stops there. Interactability is not checked here: a disabled control is still found and
    /// keeps the press from an ancestor.
    /// </summary>
    private static UiControl FindPress(Node hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiControl c && c.IsActive && c.TakesPress) return c;
            if (n.Get<UiCanvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// Climbs like FindPress but passes over controls that are not interactable, so a drag that
    /// starts on a disabled one can still move an enabled list around it.
    /// </summary>
    private static UiControl FindDrag(Node hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiControl c && c.IsActive && c.TakesDrag && c.IsInteractableInHierarchy) return c;
            if (n.Get<UiCanvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// Finds the innermost usable list around the hit node; one that is not interactable lets the
    /// wheel through to a list further out.
    /// </summary>
    private static UiScrollList FindScroll(Node hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var s = n.Get<UiScrollList>();
            if (s != null && s.IsActive && s.IsInteractableInHierarchy) return s;
            if (n.Get<UiCanvas>() != null) break;
        }
        return null;
    }

    // ----- pointer -----

    private void ProcessPointer(InputState input)
    {
        var pos = input.MousePosition;
        if (_press != null && !_press.IsActive) { _press = null; _pressCancelled = true; }
        if (_drag != null && !_drag.IsActive) { _drag = null; _dragging = false; }

        // A press and a release within one frame run PointerDown here and PointerUp below, so a
        // very quick tap still counts as a click.
        if (input.MousePressed) PointerDown(pos);
        else if (_held) PointerMove(pos);
        // Also ends the press when the button is simply no longer down, so a release that was
        // never reported does not leave a control held.
        if (_held && (input.MouseReleased || !input.MouseDown && !input.MousePressed)) PointerUp(pos);

        // Tested again after the press handling, since an action may have hidden or shown widgets;
        // hover and wheel then follow what is there now.
        var hit = HitTest(pos, out _);
        _pointerNode = hit;
        SetHover(hit == null ? null : FindPress(hit));

        if (input.Wheel != 0 && hit != null)
        {
            var s = FindScroll(hit);
            if (s != null)
            {
                try { s.HandleWheel(input.Wheel); }
                catch (Exception e) { Report(s, "wheel", e); }
            }
        }
    }

    private void SetHover(UiControl c)
    {
        if (c == _hover) return;
        if (_hover != null) _hover.IsHovered = false;
        _hover = c;
        if (c != null) c.IsHovered = true;
    }

    /// <summary>
    /// Builds the event data for one step. The deltas are measured from the last positions, so
    /// callers update those only after the pointer has been made.
    /// </summary>
    private UiPointer MakePointer(Vector2 window)
    {
        var canvas = _pressCanvas;
        var cp = canvas != null ? canvas.WindowToCanvas(window) : window;
        return new UiPointer
        {
            Position = cp,
            Delta = cp - _lastCanvasPos,
            PressPosition = _pressPos,
            WindowPosition = window,
            WindowDelta = window - _lastWindowPos,
            Canvas = canvas,
        };
    }

    private void PointerDown(Vector2 window)
    {
        // A new press while one is still held first ends the old one at its last known place, so
        // that control gets its release.
        if (_held) PointerUp(_lastWindowPos);
        var hit = HitTest(window, out var canvas);
        var press = hit == null ? null : FindPress(hit);
        // The control found first keeps the press even when disabled: nothing is pressed, but no
        // ancestor gets it either. The drag target is looked up separately and can still be set.
        if (press != null && !press.IsInteractableInHierarchy) press = null; // swallowed
        var drag = hit == null ? null : FindDrag(hit);

        // Pressing anywhere but on the focused text input takes the keyboard from it, including on
        // empty space.
        if (_focused != null && press != _focused) Unfocus(_focused);

        _held = true; _dragging = false; _pressCancelled = false;
        _press = press; _drag = drag; _pressCanvas = canvas;
        _pressPos = canvas != null ? canvas.WindowToCanvas(window) : window;
        // Both last positions start at the press point, so the pointer passed to HandlePointerDown
        // has zero deltas.
        _lastCanvasPos = _pressPos; _lastWindowPos = window;
        if (press == null) return;
        press.IsPressed = true;
        press.PressedOver = true;
        var p = MakePointer(window);
        try { press.HandlePointerDown(p); }
        catch (Exception e) { Report(press, "press", e); }
    }

    private void PointerMove(Vector2 window)
    {
        var p = MakePointer(window);
        if (_drag != null && !_dragging)
        {
            float dist = Vector2.Distance(p.Position, _pressPos);
            bool same = _drag == _press;
            // A control that is both pressed and dragged follows from the first movement, as there
            // is no click to protect from it. When the drag belongs to another control, travel
            // below DragThreshold leaves the press alone: with the default 10, moving 9 units on a
            // list row is still a click.
            if (same ? dist > 0 : dist >= DragThreshold)
            {
                _dragging = true;
                if (_press != null && !same && !_pressCancelled)
                {
                    // A scroll took over the press: the pressed control lets go without a click.
                    _pressCancelled = true;
                    _press.IsPressed = false;
                    try { _press.HandlePointerUp(p, false); }
                    catch (Exception e) { Report(_press, "release", e); }
                }
                // The start event carries all the travel since the press, for example 12 units
                // when the last step that crossed the threshold was only 4. HandleDrag below
                // follows in the same call with the 4.
                var first = p; first.Delta = p.Position - _pressPos;
                // The release call just above may have deactivated the dragged control, which
                // clears _drag, hence the null check.
                try { _drag?.HandleDragBegin(first); }
                catch (Exception e) { Report(_drag, "drag start", e); }
            }
        }
        if (_dragging && _drag != null)
        {
            try { _drag.HandleDrag(p); }
            catch (Exception e) { Report(_drag, "drag", e); }
        }
        // PressedOver needs a new hit test only when the pointer moved. It turns false when the
        // pointer slides off the control or something covers it, and true again when it returns.
        if (_press != null && !_pressCancelled && window != _lastWindowPos)
        {
            var hit = HitTest(window, out _);
            _press.PressedOver = hit != null && FindPress(hit) == _press;
        }
        _lastCanvasPos = p.Position; _lastWindowPos = window;
    }

    private void PointerUp(Vector2 window)
    {
        // Delivers the final stretch as a move first, so a drag reaches the release point and the
        // threshold is checked there too. Afterwards the pointer made below has zero deltas.
        if (window != _lastWindowPos) PointerMove(window);
        var p = MakePointer(window);
        _held = false;
        // The state is copied and cleared before any callback, so an action that starts a scripted
        // click or deactivates these controls finds no press in progress.
        var press = _press; var drag = _drag; bool dragging = _dragging;
        _press = null; _drag = null; _dragging = false;
        if (dragging && drag != null)
        {
            try { drag.HandleDragEnd(p); }
            catch (Exception e) { Report(drag, "drag end", e); }
        }
        // A press taken over by a scroll has already had its release, and one whose control was
        // deactivated gets none.
        if (press == null || _pressCancelled) return;
        var hit = HitTest(window, out _);
        bool over = hit != null && FindPress(hit) == press;
        press.IsPressed = false;
        press.PressedOver = false;
        try { press.HandlePointerUp(p, over); }
        catch (Exception e) { Report(press, "release", e); }
        // A click needs the release over the same control, and the release action may have just
        // hidden or disabled it.
        if (!over || !press.IsActive || !press.IsInteractableInHierarchy) return;
        // Set before the action runs, so ClickWindow reports the control as clicked even if its
        // action throws.
        _lastClicked = press;
        try { press.HandleClick(p); }
        catch (Exception e) { Report(press, "click", e); }
        if (Clicked == null) return;
        try { Clicked(press); }
        catch (Exception e) { Report(press, "click listener", e); }
    }

    // ----- keyboard -----

    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.Escape };

    private void ProcessKeyboard(InputState input)
    {
        var f = _focused;
        if (f != null && (!f.IsActive || !f.IsInteractableInHierarchy)) { Unfocus(f); f = null; }
        if (f == null && _dialogs.Count > 0) FocusOpenedDialog();
        f = _focused;
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab))
        {
            if (FocusNext(shift)) input.Consume(Key.Tab);
            f = _focused;
        }
        if (f == null)
        {
            if (input.WasPressed(Key.Enter) && PressDefault() != null) input.Consume(Key.Enter);
            if (input.WasPressed(Key.Escape) && Cancel()) input.Consume(Key.Escape);
            if (_dialogs.Count > 0)
            {
                // A gamepad answers dialogs only (its buttons drive the bus otherwise).
                if (input.WasPressed(PadButton.A) && PressDefault(dialogsOnly: true) != null) input.Consume(PadButton.A);
                if (input.WasPressed(PadButton.B) && Cancel()) input.Consume(PadButton.B);
            }
            return;
        }
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        try
        {
            if (ctrl && input.WasPressed(Key.V)) f.HandleKey(Key.V, true);
            else if (!ctrl && !string.IsNullOrEmpty(input.TypedText)) f.Insert(input.TypedText);
            foreach (var k in EditKeys)
            {
                if (_focused != f) break;
                if (input.WasPressed(k)) { f.HandleKey(k, ctrl); input.Consume(k); }
            }
        }
        catch (Exception e) { Report(f, "typing", e); }
    }

    private void FocusOpenedDialog()
    {
        SortDialogs();
        for (int i = 0; i < _dialogCount; i++)
        {
            var d = _dialogOrder[i];
            if (!d.FocusPending) continue;
            d.FocusPending = false;
            var first = FirstInput(d.Node);
            if (first != null) { FocusInput(first); return; }
        }
    }

    private UiTextInput FirstInput(Node scope)
    {
        _inputScratch.Clear();
        CollectInputs(scope, _inputScratch);
        var first = _inputScratch.Count > 0 ? _inputScratch[0] : null;
        _inputScratch.Clear();
        return first;
    }

    private static void CollectInputs(Node n, List<UiTextInput> into)
    {
        if (!n.IsActive) return;
        var ti = n.Get<UiTextInput>();
        if (ti != null && ti.Enabled && ti.IsInteractableInHierarchy) into.Add(ti);
        for (int i = 0; i < n.ChildCount; i++) CollectInputs(n.GetChild(i), into);
    }

    /// <summary>
    /// Moves the keyboard to the next text field (the previous one with <paramref name="back"/>), in the
    /// order they are laid out in their tree, round from the last to the first: the fields of the top-most
    /// dialog that has any (none below a modal one), else those of every canvas. Returns whether a field
    /// took the keyboard.
    /// </summary>
    public bool FocusNext(bool back = false)
    {
        _inputScratch.Clear();
        SortDialogs();
        bool scoped = false;
        for (int i = 0; i < _dialogCount && !scoped; i++)
        {
            CollectInputs(_dialogOrder[i].Node, _inputScratch);
            if (_inputScratch.Count > 0 || _dialogOrder[i].Modal) scoped = true;
        }
        if (!scoped)
            for (int i = 0; i < _canvases.Count; i++)
                if (_canvases[i].IsActive && _canvases[i].IsRoot) CollectInputs(_canvases[i].Node, _inputScratch);
        int n = _inputScratch.Count;
        if (n == 0) return false;
        int at = _focused != null ? _inputScratch.IndexOf(_focused) : -1;
        int next = at < 0 ? (back ? n - 1 : 0) : ((at + (back ? -1 : 1)) % n + n) % n;
        var target = _inputScratch[next];
        _inputScratch.Clear();
        FocusInput(target);
        return true;
    }

    /// <summary>
    /// What Enter does when no text field has the keyboard: presses the default answer of the top-most
    /// dialog that has one (never one below a modal dialog); with no dialog shown, the top-most shown,
    /// usable button marked <see cref="UiButton.IsDefault"/>. Either way only a button that a click on its
    /// centre would reach: a panel opened over it keeps it from being pressed. Returns the button pressed,
    /// or null when none is up.
    /// </summary>
    public UiButton PressDefault() => PressDefault(false);

    private UiButton PressDefault(bool dialogsOnly)
    {
        var b = FindDefault(out var d, dialogsOnly);
        return b != null && Answer(d, b) ? b : null;
    }

    /// <summary>The button Enter would press now (see <see cref="PressDefault()"/>) and its dialog, without pressing it.</summary>
    public UiButton FindDefault(out UiDialog dialog, bool dialogsOnly = false)
    {
        dialog = null;
        SortCanvases();
        PrepareLayout();
        if (_dialogs.Count > 0)
        {
            SortDialogs();
            for (int i = 0; i < _dialogCount; i++)
            {
                var d = _dialogOrder[i];
                var b = d.EnterDefault;
                if (b != null) { dialog = d; return Reachable(b) ? b : null; }
                if (d.Modal) return null;
            }
        }
        if (dialogsOnly) return null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActive || !c.IsRoot) continue;
            var b = TopDefault(c.Node);
            if (b == null) continue;
            return Reachable(b) ? b : null;
        }
        return null;
    }

    /// <summary>
    /// What Esc does when no text field has the keyboard: the top-most dialog with a way out takes it (its
    /// cancel button, its cancel action, or its default answer when it says so); none below a modal
    /// dialog. Returns whether something answered.
    /// </summary>
    public bool Cancel()
    {
        var b = FindCancel(out var d, out bool byAction);
        if (byAction)
        {
            d.OnCancel.Invoke(d, "cancel action");
            d.OnAnswered.Invoke(d, null, "answer action");
            return true;
        }
        return b != null && Answer(d, b);
    }

    /// <summary>
    /// What Esc would do now (see <see cref="Cancel"/>) without doing it: the button it presses and its dialog,
    /// or <paramref name="byAction"/> when the dialog's <see cref="UiDialog.OnCancel"/> answers.
    /// </summary>
    public UiButton FindCancel(out UiDialog dialog, out bool byAction)
    {
        dialog = null; byAction = false;
        if (_dialogs.Count == 0) return null;
        PrepareLayout();
        SortDialogs();
        for (int i = 0; i < _dialogCount; i++)
        {
            var d = _dialogOrder[i];
            var b = d.CurrentCancel;
            if (b == null && d.OnCancel.Count > 0) { dialog = d; byAction = true; return null; }
            if (b == null && d.EscapeAnswersDefault) b = d.CurrentDefault;
            if (b != null) { dialog = d; return Reachable(b) ? b : null; }
            if (d.Modal) return null;
        }
        return null;
    }

    /// <summary>A click on the button's centre would reach it (nothing is drawn over it).</summary>
    private bool Reachable(UiButton b)
    {
        var r = b.Rect;
        var canvas = r?.Canvas;
        var hit = canvas != null ? HitTest(canvas.CanvasToWindow(r.CanvasCenter), out _) : null;
        return hit != null && FindPress(hit) == b;
    }

    private bool Answer(UiDialog d, UiButton b)
    {
        try { if (!b.Press()) return false; }
        catch (Exception e) { Report(b, "key answer", e); return false; }
        d?.OnAnswered.Invoke(d, b, "answer action");
        if (Clicked != null)
        {
            try { Clicked(b); }
            catch (Exception e) { Report(b, "click listener", e); }
        }
        return true;
    }

    // Later children are drawn over earlier ones: look at them first.
    private static UiButton TopDefault(Node n)
    {
        if (!n.IsActive) return null;
        for (int i = n.ChildCount - 1; i >= 0; i--)
        {
            var b = TopDefault(n.GetChild(i));
            if (b != null) return b;
        }
        var own = n.Get<UiButton>();
        // A button that is hidden, disabled or not interactable does not count, and the search
        // goes on to its siblings and parents.
        return own is { IsDefault: true, Enabled: true } && own.IsInteractableInHierarchy ? own : null;
    }

    internal void FocusInput(UiTextInput input)
    {
        if (_focused == input) return;
        // The old input is told it lost the keyboard before the new one is told it has it, so the
        // two are not focused together.
        if (_focused != null) Unfocus(_focused);
        _focused = input;
        input.Focused();
    }

    internal void Unfocus(UiTextInput input)
    {
        if (_focused != input || input == null) return;
        // Cleared before the callback, so a further Unfocus from inside it returns at once.
        _focused = null;
        input.Unfocused();
    }

    // ----- scripted input (tests, autopilot) -----

    /// <summary>
    /// Clicks the centre of a widget through the real hit test (press and release at once).
    /// Returns whether that widget's own control received the click.
    /// </summary>
    public bool Click(Node widget)
    {
        if (widget == null || !widget.IsActive) return false;
        var r = widget.Get<UiRect>();
        var canvas = r?.Canvas;
        if (canvas == null) return false;
        PrepareLayout();
        var clicked = ClickWindow(canvas.CanvasToWindow(r.CanvasCenter));
        // False when something covers the widget, and also when the widget is only a part of a
        // control: clicking a label inside a button clicks the button but returns false for the
        // label.
        return clicked != null && clicked.Node == widget;
    }

    /// <summary>Clicks a point of the top canvas (canvas units). Returns the control that received the click.</summary>
    public UiControl ClickAt(Vector2 canvasPoint)
    {
        var c = TopCanvas();
        if (c == null) return null;
        PrepareLayout();
        return ClickWindow(c.CanvasToWindow(canvasPoint));
    }

    private UiControl ClickWindow(Vector2 window)
    {
        // PointerUp sets this only when a click is really delivered, so a covered, disabled or
        // empty spot returns null.
        _lastClicked = null;
        PointerDown(window);
        PointerUp(window);
        return _lastClicked;
    }

    /// <summary>Presses at one canvas point, moves in steps to another and lets go, all at once.</summary>
    public void Drag(Vector2 fromCanvas, Vector2 toCanvas, int steps = 8)
    {
        var c = TopCanvas();
        if (c == null) return;
        PrepareLayout();
        PointerDown(c.CanvasToWindow(fromCanvas));
        steps = Math.Max(1, steps);
        // With 8 steps from (0, 0) to (0, 160) the moves land at 20, 40 and so on up to 160, so
        // the first one already passes the default drag threshold. Fewer than one step counts as
        // one.
        for (int i = 1; i <= steps; i++) PointerMove(c.CanvasToWindow(Vector2.Lerp(fromCanvas, toCanvas, i / (float)steps)));
        PointerUp(c.CanvasToWindow(toCanvas));
    }

    private UiCanvas TopCanvas()
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--) if (_canvases[i].IsActive && _canvases[i].IsRoot) return _canvases[i];
        return null;
    }

    /// <summary>Types into the focused text input. Returns false when none has the keyboard.</summary>
    public bool TypeText(string text)
    {
        if (_focused == null) return false;
        _focused.Insert(text);
        return true;
    }

    /// <summary>Presses an editing key for the focused text input (Ctrl with <paramref name="control"/>).</summary>
    public bool PressKey(Key key, bool control = false) => _focused != null && _focused.HandleKey(key, control);

    // ----- drawing -----

    /// <summary>
    /// Everything the widgets draw this frame, bottom first, in window pixels. The list is reused:
    /// read it before the next call.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        PrepareLayout();
        UpdateMovers(0); // settle lists whose contents changed during the frame
        _drawList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActive || !c.IsRoot) continue;
            // The state is handed down by value, so what a node changes in it affects its own
            // subtree and not its siblings.
            var state = new DrawState { Scale = c.Scale, Alpha = 1, Interactable = true, Clip = default, HasClip = false };
            DrawNode(c.Node, state);
        }
        return _drawList;
    }

    private struct DrawState
    {
        public float Scale, Alpha;
        public bool Interactable, HasClip;
        public UiBox Clip; // window pixels
    }

    /// <summary>Placement of a rectangle on the window: pivot point, scale and rotation.</summary>
    private struct Geo
    {
        public UiBox Rect;          // layout space
        public Vector2 PivotLocal;  // layout space
        public Vector2 PivotWin;    // window pixels
        public Vector2 Scale;       // window pixels per layout unit
        public float Rotation;
        public bool Turned;
        public Matrix3x2 ToCanvas;
        public bool HasTransform;
        public float CanvasScale;

        /// <summary>
        /// Gives the box in window pixels before rotation; the turn is left to Origin and Rotation
        /// in the command. With the pivot at 50 in layout space and 200 on the window and a scale
        /// of 2, a box from 40 to 60 starts at 200 + (40 - 50) * 2 = 180 and is 40 wide.
        /// </summary>
        public UiBox Box(UiBox local, out Vector2 origin)
        {
            if (!HasTransform) { origin = default; return local.Scaled(CanvasScale); }
            var min = PivotWin + (local.Min - PivotLocal) * Scale;
            origin = PivotWin;
            return new UiBox(min.X, min.Y, local.Width * Scale.X, local.Height * Scale.Y);
        }

        /// <summary>
        /// Applies the full matrix, rotation included, so it suits single points such as particle
        /// centres, where Box leaves the turn for later.
        /// </summary>
        public Vector2 Point(Vector2 local) =>
            (HasTransform ? Vector2.Transform(local, ToCanvas) : local) * CanvasScale;
    }

    private static Geo MakeGeo(UiRect r, float canvasScale)
    {
        var c = r.Current;
        var g = new Geo { Rect = c.Rect, CanvasScale = canvasScale, HasTransform = c.HasTransform };
        g.PivotLocal = g.Rect.PointAt(r.Pivot);
        if (g.HasTransform)
        {
            g.ToCanvas = c.ToCanvas;
            g.PivotWin = Vector2.Transform(g.PivotLocal, g.ToCanvas) * canvasScale;
            g.Scale = c.WorldScale * canvasScale;
            g.Rotation = c.WorldRotation;
            g.Turned = g.Rotation != 0;
        }
        else
        {
            g.PivotWin = g.PivotLocal * canvasScale;
            g.Scale = new Vector2(canvasScale);
        }
        return g;
    }

    /// <summary>
    /// Adds a command with the fields shared by the graphics and returns it by reference, so the
    /// caller fills in the rest in place.
    /// </summary>
    private ref UiDrawCommand Emit(UiDrawKind kind, in Geo g, UiBox local, Rgba color, Component source)
    {
        ref var c = ref _drawList.Add(kind);
        c.Box = g.Box(local, out var origin);
        // A transformed box turns about its rectangle's pivot, so parts such as text lines turn
        // together as one block.
        c.Origin = g.HasTransform ? origin : c.Box.Position;
        c.Rotation = g.Rotation;
        c.Color = color;
        c.Source = source;
        c.Uv = new UiBox(0, 0, 1, 1);
        return ref c;
    }

    /// <summary>
    /// Combines the graphic's own colour, the tint of the control that owns it while that control's
    /// object is active, and the alpha gathered from groups. An alpha of 0.8 under two groups of
    /// 0.5 ends as 0.2 when there is no tint.
    /// </summary>
    private static Rgba Final(UiGraphic gr, float alpha, bool interactable)
    {
        var col = gr.Color;
        var owner = gr.TintOwner;
        if (owner != null && owner.Node != null && owner.Node.IsActive) col *= owner.CurrentTint(interactable);
        col.A *= alpha;
        return col;
    }

    private void DrawNode(Node n, DrawState s)
    {
        if (!n.IsActive) return;
        var comps = n.Components;
        UiRect rect = null;
        // Read in a separate pass before drawing, so a group affects its own object's graphics
        // wherever it stands among the components.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect = r; break;
                case UiGroup g when g.Enabled:
                    s.Alpha *= g.Alpha;
                    if (!g.Interactable) s.Interactable = false;
                    break;
            }
        }
        if (s.Alpha <= 0.001f) return;
        // Without a rectangle there is nowhere to place graphics, so only the children are drawn,
        // still with the group's alpha and interactable state.
        if (rect == null)
        {
            for (int i = 0; i < n.ChildCount; i++) DrawNode(n.GetChild(i), s);
            return;
        }

        var geo = MakeGeo(rect, s.Scale);
        UiBox bounds = default;
        bool boundsKnown = false;
        if (s.HasClip)
        {
            bounds = UiRect.BoundsOf(rect.Current).Scaled(s.Scale); boundsKnown = true;
            // Inside a clipping viewport, a widget wholly outside it is skipped with its children
            // (list rows keep their parts within their own rectangle).
            if (!bounds.Overlaps(s.Clip)) return;
        }
        bool visible = true;

        UiTextInput input = null;
        if (visible)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (!comp.Enabled) continue;
                switch (comp)
                {
                    case UiImage img: DrawImage(img, geo, s); break;
                    case UiRawImage raw: DrawRaw(raw, geo, s); break;
                    case UiText txt: DrawText(txt, geo, s); break;
                    case UiParticles ps: DrawParticles(ps, geo, s); break;
                    case UiTextInput ti: input = ti; break;
                }
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++) if (comps[i] is UiTextInput ti && ti.Enabled) input = ti;
        }

        bool pushed = false;
        var outer = s;
        if (rect.ClipsChildren)
        {
            if (!boundsKnown) bounds = UiRect.BoundsOf(rect.Current).Scaled(s.Scale);
            // Nested viewports narrow each other: the inner clip is its own bounds cut by the
            // outer one.
            var clip = s.HasClip ? bounds.Intersect(s.Clip) : bounds;
            ref var c = ref _drawList.Add(UiDrawKind.PushClip);
            c.Box = clip; c.HasClip = true; c.Source = rect;
            s.Clip = clip; s.HasClip = true;
            pushed = true;
        }
        for (int i = 0; i < n.ChildCount; i++) DrawNode(n.GetChild(i), s);
        // Drawn after the children so it lies over the text, and before the clip is popped so it
        // stays within the input's viewport.
        if (input != null && input.CaretVisible) DrawCaret(input, s);
        if (pushed)
        {
            ref var c = ref _drawList.Add(UiDrawKind.PopClip);
            // The pop carries the clip that applied before the push, with HasClip false when there
            // was none, so a reader of the list can restore it directly.
            c.Box = outer.Clip; c.HasClip = outer.HasClip; c.Source = rect;
        }
    }

    private void DrawImage(UiImage img, in Geo g, in DrawState s)
    {
        var col = Final(img, s.Alpha, s.Interactable);
        if (col.A <= 0.001f) return;
        var box = g.Rect;
        var pic = img.Picture;
        if (img.PreserveAspect && pic != null && box.Width > 0 && box.Height > 0)
        {
            float aspect = pic.Width / (float)pic.Height;
            float w = box.Width, h = box.Width / aspect;
            // Fits the width first and falls back to the height. A 200 x 100 picture in a 100 x
            // 100 box becomes 100 x 50, moved down by 25; a 100 x 200 one would be 200 high, so it
            // becomes 50 x 100, moved right by 25.
            if (h > box.Height) { h = box.Height; w = h * aspect; }
            box = new UiBox(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
        }
        var uv = new UiBox(0, 0, 1, 1);
        var method = img.FillMethod;
        if (method is UiFillMethod.Horizontal or UiFillMethod.Vertical)
        {
            if (img.FillAmount <= 0) return;
            // A straight fill is settled here by cutting the box and its texture part, so the
            // command is sent as an unfilled image. A radial fill cannot be a smaller box and is
            // passed on through the fill fields below.
            UiFill.Linear(box, uv, method, img.FillOrigin, img.FillAmount, out box, out uv);
            method = UiFillMethod.None;
        }
        else if (method == UiFillMethod.Radial360 && img.FillAmount <= 0) return;
        ref var c = ref Emit(pic != null ? UiDrawKind.Image : UiDrawKind.Rect, g, box, col, img);
        c.Picture = pic;
        c.Uv = uv;
        // Scaled by the smaller axis and capped at half the shorter side, where the corners meet:
        // a radius of 30 on an 80 x 40 pixel box becomes 20.
        c.Radius = MathF.Min(img.CornerRadius * MathF.Min(g.Scale.X, g.Scale.Y), MathF.Min(c.Box.Width, c.Box.Height) * 0.5f);
        if (c.Radius < 0) c.Radius = 0;
        c.FillMethod = method;
        c.FillOrigin = img.FillOrigin;
        c.FillAmount = method == UiFillMethod.None ? 1 : img.FillAmount;
        c.FillClockwise = img.FillClockwise;
    }

    private void DrawRaw(UiRawImage raw, in Geo g, in DrawState s)
    {
        // With nothing to show, a raw image draws nothing, whereas a UiImage without a picture
        // becomes a plain coloured rectangle.
        if (raw.Picture == null && raw.RenderTarget == null) return;
        var col = Final(raw, s.Alpha, s.Interactable);
        if (col.A <= 0.001f) return;
        ref var c = ref Emit(UiDrawKind.RawImage, g, g.Rect, col, raw);
        c.Picture = raw.Picture;
        c.RenderTarget = raw.RenderTarget;
        c.Uv = raw.UvRect;
    }

    private void DrawText(UiText txt, in Geo g, in DrawState s)
    {
        if (txt.Text.Length == 0) return;
        var col = Final(txt, s.Alpha, s.Interactable);
        if (col.A <= 0.001f) return;
        var layout = txt.Layout();
        var box = g.Rect;
        var a = txt.Alignment.Fraction();
        float lh = layout.LineHeight;
        // Aligns the block of lines as a whole: two lines of 20 in a box 100 high start 30 down
        // when centred (fraction 0.5).
        float top = box.Y + (box.Height - layout.Lines.Count * lh) * a.Y;
        float size = layout.EffectiveSize * g.Scale.Y;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            // An empty line emits no command but keeps its height, since the position comes from
            // the line index.
            if (line.Length == 0) continue;
            var lb = new UiBox(box.X + (box.Width - line.Width) * a.X, top + i * lh, line.Width, lh);
            ref var c = ref Emit(UiDrawKind.Text, g, lb, col, txt);
            // Each command holds the whole string plus a start and length, so no substring is made
            // per line.
            c.Text = txt.Text;
            c.TextStart = line.Start;
            c.TextLength = line.Length;
            c.FontSize = size;
            c.Bold = txt.Bold;
        }
    }

    private void DrawCaret(UiTextInput input, in DrawState s)
    {
        var view = input.TextView;
        var vr = view?.Rect;
        if (view == null || vr == null || !view.Node.IsActive) return;
        var g = MakeGeo(vr, s.Scale);
        var local = CaretBox(input, view);
        var col = view.Color; col.A *= s.Alpha;
        Emit(UiDrawKind.Rect, g, local, col, input);
    }

    /// <summary>The caret's rectangle in the text view's layout space.</summary>
    internal UiBox CaretBox(UiTextInput input, UiText view)
    {
        var layout = view.Layout();
        var box = view.Rect.Rect;
        var a = view.Alignment.Fraction();
        float lh = layout.LineHeight;
        // Keeps the index within the text the view holds, as it is used to slice that text below.
        int caret = Math.Clamp(input.CaretPosition, 0, view.Text.Length);
        int lineIndex = 0;
        // Picks the last line that starts at or before the caret. With lines starting at 0 and 6,
        // caret 5 is on the first and caret 6 on the second.
        for (int i = 0; i < layout.Lines.Count; i++)
            if (layout.Lines[i].Start <= caret) lineIndex = i;
        // Counts at least one line, so the caret in an empty field stands where the first line
        // would.
        float x, y = box.Y + (box.Height - Math.Max(1, layout.Lines.Count) * lh) * a.Y + lineIndex * lh;
        if (layout.Lines.Count == 0) x = box.X + box.Width * a.X;
        else
        {
            var line = layout.Lines[lineIndex];
            // A caret beyond the last character of its line, such as at a line break, stays at the
            // line's end. On a line that starts at 6 with length 5, caret 8 measures 2 characters.
            int upto = Math.Clamp(caret - line.Start, 0, line.Length);
            float w = upto == 0 ? 0 : TextMeasurer.Measure(view.Text.AsSpan(line.Start, upto), layout.EffectiveSize, view.Bold).X;
            x = box.X + (box.Width - line.Width) * a.X + w;
        }
        // At least one unit wide, and centred on the gap between characters.
        float cw = MathF.Max(1, input.CaretWidth);
        return new UiBox(x - cw * 0.5f, y, cw, lh);
    }

    private void DrawParticles(UiParticles ps, in Geo g, in DrawState s)
    {
        var live = ps.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var q = ref live[i];
            float alpha = UiParticles.AlphaOf(q, ps.FadeOut) * s.Alpha * q.Color.A;
            if (alpha <= 0.001f) continue;
            var centre = g.Point(q.Position);
            var size = q.Size * g.Scale;
            // Added directly instead of through Emit, because each particle turns about its own
            // centre and not about the rectangle's pivot.
            ref var c = ref _drawList.Add(ps.Picture != null ? UiDrawKind.Image : UiDrawKind.Rect);
            c.Box = new UiBox(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
            c.Origin = centre;
            c.Rotation = g.Rotation + q.Rotation;
            // The particle's own alpha is already part of the product above, so it is replaced
            // here and not multiplied again.
            c.Color = q.Color.WithAlpha(alpha);
            c.Picture = ps.Picture;
            c.Uv = new UiBox(0, 0, 1, 1);
            c.FillAmount = 1;
            c.Source = ps;
        }
    }
}
