/*
 * Holds a world's registered animators and evaluates them in the order they were added, passing
 * over destroyed or inactive ones.
 */
namespace Engine.Animation;

/// <summary>The enabled animators of a world, evaluated once per frame in the animator phase.</summary>
internal sealed class AnimatorSystem
{
    readonly List<Animator> _animators = new();

    public int Count => _animators.Count;

    public void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    public void Remove(Animator a) => _animators.Remove(a);

    public void Update(World world, float dt)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            // Caught per animator, so one that throws is logged and the loop goes on to the next.
            try { a.Evaluate(dt); }
            catch (Exception e) { world.Logger.Exception(e, $"Animator on '{a.Name}'"); }
        }
    }
}
