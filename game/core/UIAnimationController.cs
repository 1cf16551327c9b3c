namespace Sawdust.Game.Core;

/// <summary>An <see cref="AnimationController"/> for panels of the screen overlay; it adds nothing.</summary>
public class UIAnimationController : AnimationController
{
}
