/*
 * Creates the animator system on first access; until then the animator phase does nothing.
 */
using Engine.Animation;

namespace Engine;

public sealed partial class World
{
    AnimatorSystem? _animatorSystem;

    internal AnimatorSystem Animators => _animatorSystem ??= new AnimatorSystem();

    partial void AnimatorPhase(float dt) => _animatorSystem?.Update(this, dt);
}
