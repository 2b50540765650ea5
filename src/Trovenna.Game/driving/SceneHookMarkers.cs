using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

// Markers the drive scenes' data may carry; they do nothing by themselves.

public sealed class LockDown : Component { }

public sealed class Gizmo : Component { }

public sealed class CockpitCamera : Component { }
