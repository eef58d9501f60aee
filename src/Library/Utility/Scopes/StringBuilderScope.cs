using System.Text;

namespace Quillfen.Utility;

/// <summary>Lends a pooled string builder for one block; disposing clears it and returns it.</summary>
public readonly struct StringBuilderScope : IDisposable
{
    readonly StringBuilder _stringBuilder;

    StringBuilderScope(StringBuilder stringBuilder) { _stringBuilder = stringBuilder; }

    public static StringBuilderScope Create(out StringBuilder stringBuilder)
    {
        stringBuilder = PoolUtility<StringBuilder>.Pull();
        return new StringBuilderScope(stringBuilder);
    }

    public void Dispose()
    {
        if (_stringBuilder is null) return;
        _stringBuilder.Clear();
        PoolUtility<StringBuilder>.Push(_stringBuilder);
    }
}
