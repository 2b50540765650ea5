using Trovenna.Engine.Core;

namespace Trovenna.Game.UI;

/// <summary>A marker the menu's scene data carries on some widgets; it does nothing by itself.</summary>
public sealed class SimpleAnimator : Component { }
