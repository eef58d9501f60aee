namespace Quillfen.Utility;

/// <summary>A list of disposables that is itself disposable: disposing it disposes every element in order.</summary>
public class DisposableList : List<IDisposable>, IDisposable
{
    /// <summary>Disposes the elements in list order, then empties the list; a failing element leaves the list as it was.</summary>
    public void Dispose()
    {
        for (int i = 0; i < Count; i++) this[i]?.Dispose();
        Clear();
        GC.SuppressFinalize(this);
    }
}
