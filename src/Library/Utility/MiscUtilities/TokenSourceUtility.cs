namespace Quillfen.Utility;

/// <summary>Ending a token source an owner keeps in a field.</summary>
public static class TokenSourceUtility
{
    /// <summary>Cancels and disposes the source, if any, and clears the field first, so a callback of the cancel sees it gone.</summary>
    public static void CancelAndDispose(ref CancellationTokenSource? source)
    {
        var ending = source;
        source = null;
        if (ending is null) return;
        ending.Cancel();
        ending.Dispose();
    }
}
