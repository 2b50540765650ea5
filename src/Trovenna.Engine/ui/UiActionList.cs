using Trovenna.Engine.Core;

namespace Trovenna.Engine.Ui;

/// <summary>
/// The actions a widget runs (a button's click), in the order they were added. An action bound to a
/// target object (a component or a scene object) follows the copy when the widget's tree is copied:
/// <c>button.OnClick.Add(garage, g => g.SelectBus(3))</c> on a copied tree calls the copied garage when
/// the garage is part of the copy. Write such invokers without capturing objects, only through their
/// argument. Plain <see cref="Add(Action)"/> entries are not remapped (wiring of one scene).
/// An exception in one action is reported with its object's name and the next action still runs.
/// </summary>
public sealed class UiActionList : ICopyRemap
{
    private readonly List<(object target, Action<object> invoke)> _entries = new();

    public int Count => _entries.Count;

    public void Add(Action action)
    {
        if (action == null) return;
        _entries.Add((action, static a => ((Action)a)()));
    }

    public void Add<T>(T target, Action<T> invoke) where T : class
    {
        if (invoke == null) return;
        if (target == null) throw new ArgumentNullException(nameof(target), "a bound action needs its target");
        _entries.Add((target, o => invoke((T)o)));
    }

    /// <summary>Removes the entries bound to a target (or a plain action).</summary>
    public int Remove(object target) => _entries.RemoveAll(e => ReferenceEquals(e.target, target) || Equals(e.target, target));

    public void Clear() => _entries.Clear();

    /// <summary>The objects the actions are bound to, in order (plain actions show as their delegate).</summary>
    public object TargetAt(int i) => _entries[i].target;

    /// <summary>Runs every action. <paramref name="owner"/> names the widget in reports.</summary>
    public void Invoke(Component owner, string what = "click action")
    {
        int n = _entries.Count;
        for (int i = 0; i < n && i < _entries.Count; i++)
        {
            var (target, invoke) = _entries[i];
            try { invoke(target); }
            catch (Exception e) { Report(owner, target, what, e); }
        }
    }

    internal static void Report(Component owner, object target, string what, Exception e)
    {
        var rt = owner?.Runtime ?? (target as Component)?.Runtime ?? (target as Node)?.Runtime;
        var who = target as Component ?? owner;
        if (target is Node n) what = $"{what} for {n.Path}";
        if (rt != null) rt.ReportException(who, what, e);
        else Log.Error($"Exception in {what} of {owner}: {e}");
    }

    public object CopyRemapped(Func<object, object> map)
    {
        var copy = new UiActionList();
        foreach (var (t, inv) in _entries) copy._entries.Add((t is Delegate ? t : map(t), inv));
        return copy;
    }
}

/// <summary>As <see cref="UiActionList"/>, for actions that receive a value (a slider's new value).</summary>
public sealed class UiActionList<TValue> : ICopyRemap
{
    private readonly List<(object target, Action<object, TValue> invoke)> _entries = new();

    public int Count => _entries.Count;

    public void Add(Action<TValue> action)
    {
        if (action == null) return;
        _entries.Add((action, static (a, v) => ((Action<TValue>)a)(v)));
    }

    public void Add<T>(T target, Action<T, TValue> invoke) where T : class
    {
        if (invoke == null) return;
        if (target == null) throw new ArgumentNullException(nameof(target), "a bound action needs its target");
        _entries.Add((target, (o, v) => invoke((T)o, v)));
    }

    public int Remove(object target) => _entries.RemoveAll(e => ReferenceEquals(e.target, target) || Equals(e.target, target));
    public void Clear() => _entries.Clear();
    public object TargetAt(int i) => _entries[i].target;

    public void Invoke(Component owner, TValue value, string what = "value action")
    {
        int n = _entries.Count;
        for (int i = 0; i < n && i < _entries.Count; i++)
        {
            var (target, invoke) = _entries[i];
            try { invoke(target, value); }
            catch (Exception e) { UiActionList.Report(owner, target, what, e); }
        }
    }

    public object CopyRemapped(Func<object, object> map)
    {
        var copy = new UiActionList<TValue>();
        foreach (var (t, inv) in _entries) copy._entries.Add((t is Delegate ? t : map(t), inv));
        return copy;
    }
}
