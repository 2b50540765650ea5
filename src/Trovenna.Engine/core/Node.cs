/*
 * Maintains a tree of scene objects and passes two kinds of change down it: activity and
 * transforms. Showing, hiding, reparenting and destroying end in RefreshActivity, which compares a
 * cached flag with the recomputed one and, on a difference, sends the object's components through
 * RefreshComponent before going on to the children. Transform setters work lazily instead: they
 * mark the subtree stale, and WorldMatrix rebuilds from the parent chain when read. Callbacks may
 * change the tree while it is being walked, so lifecycle loops run over array copies and recheck
 * state after calling out.
 */
using System.Numerics;

namespace Trovenna.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, a place in the hierarchy, a transform and components.
/// Coordinates are right-handed with +Y up; an object looks along its local -Z (<see cref="Forward"/>).
/// An object is active when it is shown and every parent is shown.
/// </summary>
public sealed class Node
{
    public const string Untagged = "Untagged";

    private Node _parent;
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _shown = true;
    /// <summary>
    /// Cached result of ComputeActive. Children read their parent's copy, so a parent must be
    /// refreshed before its children.
    /// </summary>
    private bool _activeInHierarchy;
    internal bool DestroyRequested, IsDestroyed;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// A clean matrix implies clean ancestors, because rebuilding one reads the parent's
    /// WorldMatrix first. Code that changes a local value or the parent must call MarkWorldDirty to
    /// keep this true.
    /// </summary>
    private bool _worldDirty = true;
    private int _transformVersion;

    public string Name;
    public string Tag = Untagged;
    public int Layer;
    /// <summary>Objects marked so are carried over when another scene is loaded.</summary>
    public bool KeepAcrossScenes;

    public Scene Scene { get; internal set; }
    public GameRuntime Runtime => Scene?.Runtime;

    /// <summary>
    /// A null scene is taken from the parent; with neither, the constructor throws. The object
    /// joins its parent's children or the scene's roots before its activity is computed, and no
    /// callbacks run because it has no components yet.
    /// </summary>
    public Node(string name, Scene scene, Node parent = null)
    {
        Name = name ?? "Node";
        Scene = scene ?? parent?.Scene ?? throw new ArgumentNullException(nameof(scene));
        if (parent != null) { _parent = parent; parent._children.Add(this); }
        else Scene.AddRoot(this);
        _activeInHierarchy = ComputeActive();
    }

    // ----- hierarchy -----

    public Node Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int i) => _children[i];
    public IReadOnlyList<Component> Components => _components;

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Moves this object under another parent (null: a root of its scene), keeping its local transform.</summary>
    public void SetParent(Node parent, bool keepWorldTransform = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent; meeting this object would mean a cycle, on which Path,
        // Rotation and the recursive walks would not end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Path} cannot become a child of its own child");
        Vector3 wp = default; Quaternion wr = default;
        // Read while the old parent is still linked, then written back through setters that
        // convert against the new one. Scale is not preserved: a child at local 2 under a parent
        // at 10 stays at 12, but takes on the new parent's scale.
        if (keepWorldTransform) { wp = Position; wr = Rotation; }
        // Must come before MoveToScene, since RemoveRoot has to reach the scene that lists this
        // object now.
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
        }
        else Scene.AddRoot(this);
        if (keepWorldTransform) { Position = wp; Rotation = wr; }
        // Needed even when no local value was set, because the cached matrix still includes the
        // old parent.
        MarkWorldDirty();
        RefreshActivity();
    }

    /// <summary>Creates the components marked to be created with the scene, in this object and below, shown or not.</summary>
    internal void CreateWithScene()
    {
        foreach (var c in _components.ToArray())
            if (c is ICreatedWithScene && !c.Created) RefreshComponent(c);
        foreach (var k in _children.ToArray()) k.CreateWithScene();
    }

    /// <summary>
    /// Changes the scene reference of the subtree and nothing else; root lists and activity are
    /// left to the caller.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : Scene.RootList.IndexOf(this);
        set
        {
            var list = _parent != null ? _parent._children : Scene.RootList;
            list.Remove(this);
            // The upper bound is the count after removal, so the object can land at the very end:
            // with three siblings, int.MaxValue clamps to 2, the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a "/"-separated path of names, or a direct child by name.</summary>
    public Node Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node next = null;
            // The first child with a matching name is taken and there is no backtracking: if two
            // children are called "a" and just the second holds "b", "a/b" gives null. Hidden
            // objects are found too.
            foreach (var c in node._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of the whole subtree (this object included) by name.</summary>
    public Node FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children) { var f = c.FindDeep(name); if (f != null) return f; }
        return null;
    }

    // ----- activity -----

    /// <summary>The object's own show flag.</summary>
    public bool Shown => _shown;
    /// <summary>Shown, with every parent shown, in an active scene, and not destroyed.</summary>
    public bool IsActive => _activeInHierarchy;

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shown == shown) return;
        _shown = shown;
        RefreshActivity();
    }

    private bool ComputeActive() =>
        _shown && !IsDestroyed && (_parent != null ? _parent._activeInHierarchy : Scene is { IsActive: true });

    internal void RefreshActivity()
    {
        bool should = ComputeActive();
        if (should == _activeInHierarchy) return;
        // Set before the callbacks, so a nested call from one of them compares against the new
        // state rather than repeating this work.
        _activeInHierarchy = should;
        if (_components.Count > 0)
        {
            var comps = _components.ToArray();
            foreach (var c in comps)
            {
                if (_activeInHierarchy != should) return; // a callback changed our activity; that call finished the job
                RefreshComponent(c);
            }
        }
        if (_children.Count > 0)
        {
            var kids = _children.ToArray();
            foreach (var k in kids)
            {
                if (_activeInHierarchy != should) return;
                // A callback may have moved this child elsewhere, in which case SetParent has
                // already refreshed it.
                if (k._parent == this) k.RefreshActivity();
            }
        }
    }

    /// <summary>
    /// Brings one component in line with its object and can be called repeatedly: Created, Active
    /// and StartQueued are each set before the matching call, so a nested refresh does not repeat a
    /// step. Without a runtime the flags still change but no callbacks run.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        var rt = Runtime;
        if (c.Destroyed || c.Node != this) return;
        // Enabled is not consulted here, so a disabled component on an active object is created
        // but not activated. ICreatedWithScene also allows creation on a hidden object once its
        // scene is active.
        if (!c.Created && (_activeInHierarchy || (c is ICreatedWithScene && Scene is { IsActive: true } && !IsDestroyed)))
        {
            c.Created = true;
            rt?.Invoke(c, "created", c.CallCreated);
        }
        // Worked out after the created callback, which may have hidden the object or disabled or
        // removed the component.
        bool should = _activeInHierarchy && c.Enabled && !c.Destroyed && c.Node == this;
        if (should && !c.Active)
        {
            c.Active = true;
            rt?.Register(c);
            rt?.Invoke(c, "activated", c.CallActivated);
            // Active is read again because the activated callback may have switched the component
            // off.
            if (c.Active && !c.Started && !c.StartQueued) { c.StartQueued = true; rt?.QueueFirstFrame(c); }
        }
        else if (!should && c.Active)
        {
            c.Active = false;
            rt?.Unregister(c);
            c.CancelAllScheduled();
            c.StopAllRoutines();
            rt?.Invoke(c, "deactivated", c.CallDeactivated);
        }
    }

    // ----- components -----

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    /// <summary>
    /// On an active object with a runtime, the created and activated callbacks of an enabled
    /// component run before this returns, so values they need must be set on the component
    /// beforehand. Remove leaves Node set, so a removed component cannot be added again.
    /// </summary>
    public Component Add(Component c)
    {
        if (c.Node != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to {c.Node.Path}");
        if (IsDestroyed) throw new InvalidOperationException($"{Path} is destroyed");
        c.Node = this;
        _components.Add(c);
        RefreshComponent(c);
        return c;
    }

    /// <summary>Removes one component at once (its inactive and destroyed steps run).</summary>
    public void Remove(Component c)
    {
        if (c.Node != this) return;
        c.Destroyed = true;
        RefreshComponent(c);
        if (c.Active) { c.Active = false; Runtime?.Unregister(c); }
        c.CancelAllScheduled(); c.StopAllRoutines();
        if (c.Created) Runtime?.Invoke(c, "destroyed", c.CallDestroyed);
        _components.Remove(c);
    }

    /// <summary>
    /// Returns the earliest added match. T may be an interface, and disabled components count.
    /// </summary>
    public T Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class => (value = Get<T>()) != null;

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below (depth-first).</summary>
    public T GetInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var k in _children) { var f = k.GetInChildren<T>(includeInactive); if (f != null) return f; }
        return null;
    }

    /// <summary>
    /// Appends to the list passed in without clearing it, so one list can gather several searches.
    /// </summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !_activeInHierarchy) return into;
        foreach (var c in _components) if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var k in _children) k.GetAllInChildren(includeInactive, into);
        return into;
    }

    public T GetInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent) { var f = n.Get<T>(); if (f != null) return f; }
        return null;
    }

    // ----- destruction -----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (DestroyRequested || IsDestroyed) return;
        DestroyRequested = true;
        // Waiting in the queue keeps the object usable for the rest of the frame; without a
        // runtime or an active scene it is destroyed at once.
        if (Runtime != null && Scene.IsActive) Runtime.QueueDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        // A child queued along with its parent may already have been destroyed by the parent's
        // turn.
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Must precede DestroyComponents: RefreshComponent ignores components marked Destroyed, so
        // the deactivated callbacks have to run first.
        RefreshActivity();
        DestroyComponents();
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = null;
    }

    private void DestroyComponents()
    {
        IsDestroyed = true;
        foreach (var c in _components.ToArray())
        {
            c.Destroyed = true;
            if (c.Active) { c.Active = false; Runtime?.Unregister(c); }
            c.CancelAllScheduled(); c.StopAllRoutines();
            if (c.Created) Runtime?.Invoke(c, "destroyed", c.CallDestroyed);
        }
        foreach (var k in _children.ToArray()) k.DestroyComponents();
    }

    // ----- transform -----

    /// <summary>Changes whenever this object's or a parent's transform changes; renderers cache on it.</summary>
    public int TransformVersion => _transformVersion;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkWorldDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkWorldDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEuler
    {
        // Reads back in 0..360, and not always as the angles that were set: -30 about X returns
        // 330, and a pitch of 100 returns (80, 180, 180), the same rotation.
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// WorldMatrix puts the parent on the right for the same reason.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent != null ? LocalMatrix * _parent.WorldMatrix : LocalMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get { var m = WorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                // Undoes the parent's full transform: under an unrotated, unscaled parent at x =
                // 10, setting x = 12 stores a local 2.
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Hamilton order: parent * local turns by the local rotation first, then by the parent's (as WorldMatrix does).
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Solves parent * local = value for local: with the parent at yaw 90, setting yaw 120
        // stores a local yaw of 30.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Euler
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation between levels, so it is approximate for
    /// a rotated child of an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Applies rotation alone, so length is kept; TransformPoint also applies scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than about 0.00001 units there is no usable direction to normalise, so the
        // rotation stays as it is.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathX.LookRotation(dir, up ?? Vector3.UnitY);
    }

    private void MarkWorldDirty()
    {
        // Counts up through the subtree even where matrices are already stale, so two moves before
        // a read raise the version by 2 yet cost one rebuild. Each transform change therefore
        // walks all descendants.
        _transformVersion++;
        if (_worldDirty) { foreach (var c in _children) c.MarkWorldDirty(); return; }
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    public override string ToString() => Path;
}
