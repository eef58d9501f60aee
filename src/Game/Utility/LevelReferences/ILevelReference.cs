namespace VuvIrer.Level
{
    /// <summary>Marker of every entry of a level view's named references.</summary>
    public interface ILevelReference { }

    public interface ILevelReference<T> : ILevelReference
    {
        /// <summary>The object held; may be empty when the designer left it unset.</summary>
        T? Reference { get; }
    }

    public interface ILevelReferencesArray<T> : ILevelReference
    {
        T[]? References { get; }
    }
}

namespace VuvIrer.Level.Dictionary
{
    public interface ILevelReferenceDictionary<T, U> : ILevelReference where T : notnull
    {
        SerializableDictionary<T, U>? Reference { get; }
    }
}
