using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;

namespace Trovenna.Game.Services;

/// <summary>Runs a step-wise routine and keeps the last value it produced (a download gives true on success, false on failure).</summary>
public sealed class RoutineWithResult
{
    public object result;
    public Routine routine;
    private readonly IEnumerator _target;

    public RoutineWithResult(Component owner, IEnumerator target)
    {
        _target = target;
        routine = owner.StartRoutine(Run(), "RoutineWithResult");
    }

    public bool Succeeded => result is true;

    private IEnumerator Run()
    {
        while (_target.MoveNext())
        {
            var current = _target.Current;
            if (current is bool) { result = current; yield return null; }
            else yield return current;
        }
    }
}
