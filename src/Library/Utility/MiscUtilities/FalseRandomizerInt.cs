using Engine;

namespace Quillfen.Utility;

/// <summary>
/// Draws indices so that, over one cycle, each index comes up exactly as many times as its chance, in random order;
/// then the cycle restarts. The draws left can be saved and passed back in to resume a cycle.
/// </summary>
public class FalseRandomizerInt
{
    readonly List<int> _chances;
    readonly List<int> _currentChances;

    /// <exception cref="ArgumentException">No chance is above 0 (there would be nothing to draw), or one is negative.</exception>
    public FalseRandomizerInt(List<int> chances, List<int>? currentChances = null)
    {
        ArgumentNullException.ThrowIfNull(chances);
        WeightedDraws.Check(chances, nameof(chances));
        _chances = new List<int>(chances);
        _currentChances = currentChances ?? new List<int>(chances);
        if (_currentChances.Count != _chances.Count)
            throw new ArgumentException($"The saved draws ({_currentChances.Count}) do not match the chances ({_chances.Count})", nameof(currentChances));
    }

    /// <summary>Draws left per index in this cycle (the live list).</summary>
    public List<int> CurrentChances => _currentChances;

    public int GetNextRandomIndex()
    {
        int total = Sum(_currentChances);
        if (total <= 0)
        {
            for (int i = 0; i < _currentChances.Count; i++) _currentChances[i] = _chances[i];
            total = Sum(_currentChances);
        }
        int index = GetRandomIndex(_currentChances, total);
        if (index >= 0) _currentChances[index]--;
        return index;
    }

    /// <summary>
    /// The first index at which a uniform draw in [0, total) falls below the running sum; when none does (total
    /// larger than the sum), the last index above 0, or -1.
    /// </summary>
    public static int GetRandomIndex(List<int> probabilities, int total)
    {
        ArgumentNullException.ThrowIfNull(probabilities);
        int r = RandomSource.Range(0, total);
        int sum = 0;
        for (int i = 0; i < probabilities.Count; i++)
        {
            sum += probabilities[i];
            if (r < sum) return i;
        }
        for (int i = probabilities.Count - 1; i >= 0; i--)
            if (probabilities[i] > 0) return i;
        return -1;
    }

    static int Sum(List<int> values)
    {
        int s = 0;
        for (int i = 0; i < values.Count; i++) if (values[i] > 0) s += values[i];
        return s;
    }
}

/// <summary>Draws indices from a bag that holds each index as often as its chance; an empty bag is refilled.</summary>
public class FalseRandomizerIntSimple
{
    readonly List<int> _chances;
    readonly List<int> _indices = new();

    /// <exception cref="ArgumentException">No chance is above 0, or one is negative.</exception>
    public FalseRandomizerIntSimple(List<int> chances)
    {
        ArgumentNullException.ThrowIfNull(chances);
        WeightedDraws.Check(chances, nameof(chances));
        _chances = new List<int>(chances);
        FillIndices();
    }

    public void FillIndices()
    {
        _indices.Clear();
        for (int i = 0; i < _chances.Count; i++)
            for (int k = 0; k < _chances[i]; k++) _indices.Add(i);
    }

    public int GetNextRandomIndex()
    {
        if (_indices.Count == 0) FillIndices();
        int at = RandomSource.Range(0, _indices.Count);
        int index = _indices[at];
        _indices.RemoveAt(at);
        return index;
    }
}

static class WeightedDraws
{
    public static void Check(List<int> chances, string name)
    {
        bool any = false;
        foreach (var c in chances)
        {
            if (c < 0) throw new ArgumentException($"Chances cannot be negative (got {c})", name);
            if (c > 0) any = true;
        }
        if (!any) throw new ArgumentException("At least one chance must be above 0: with every chance 0 there is no index to draw", name);
    }
}
