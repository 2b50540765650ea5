using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>The long route scene's tutorial slot: the long drive has no guided steps of its own.</summary>
public sealed class LongRouteTutorial : Component { }
