/*
 * Serializable level-view entries that pair a Transform with an Animator or with another
 * Transform, read through ILevelReferenceDictionary, whose getter hands out the stored dictionary
 * as it stands.
 */
using Engine;
using Engine.Animation;

namespace VuvIrer.Level.Dictionary;

[Serializable]
public class MultipleTransformAnimatorReference : ILevelReferenceDictionary<Transform, Animator>
{
    /// <summary>
    /// Starts empty rather than null, so an entry built without arguments can be enumerated at
    /// once.
    /// </summary>
    [SerializeField] SerializableDictionary<Transform, Animator>? _reference = new();

    public MultipleTransformAnimatorReference() { }

    public MultipleTransformAnimatorReference(SerializableDictionary<Transform, Animator> reference) { _reference = reference; }

    public SerializableDictionary<Transform, Animator>? Reference => _reference;
}

[Serializable]
public class MultipleTransforms : ILevelReferenceDictionary<Transform, Transform>
{
    [SerializeField] SerializableDictionary<Transform, Transform>? _reference = new();

    public MultipleTransforms() { }

    /// <summary>
    /// Replaces the empty dictionary from the field initializer; a null argument is kept and read
    /// back as null.
    /// </summary>
    public MultipleTransforms(SerializableDictionary<Transform, Transform> reference) { _reference = reference; }

    public SerializableDictionary<Transform, Transform>? Reference => _reference;
}
