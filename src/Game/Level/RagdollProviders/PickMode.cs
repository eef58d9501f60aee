using System.Globalization;
using Engine;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>How level data picks codes: the default one, one chosen, all of them, or a chosen list.</summary>
public enum PickMode
{
    Default = 0,
    SingleSpecified = 1,
    All = 2,
    MultipleSpecified = 3,
}

public static class PickModeExtensions
{
    /// <summary>The picked codes, evaluated when enumerated; an unknown mode fails the enumeration.</summary>
    public static IEnumerable<T> GetCodes<T>(this PickMode pickMode, T defaultCode, T single, T[]? multiples) where T : struct, Enum
    {
        switch (pickMode)
        {
            case PickMode.Default:
                yield return defaultCode;
                break;
            case PickMode.SingleSpecified:
                yield return single;
                break;
            case PickMode.All:
                foreach (var value in Enum.GetValues<T>()) yield return value;
                break;
            case PickMode.MultipleSpecified:
                if (multiples is null) yield break;
                for (int i = 0; i < multiples.Length; i++) yield return multiples[i];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(pickMode), pickMode, null);
        }
    }

    /// <summary>The picked codes' names; a value without a name becomes its number.</summary>
    public static IEnumerable<string> GetStringsFromCodes<T>(this PickMode pickMode, T defaultCode, T single, T[]? multiples) where T : struct, Enum
    {
        foreach (var code in pickMode.GetCodes(defaultCode, single, multiples))
            yield return Enum.IsDefined(code) ? code.ToString() : Convert.ToInt64(code, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Which ragdolls of a level a record acts on; by default the main ragdoll.</summary>
[Serializable]
public struct RagdollsPickData
{
    public const RagdollId DefaultCode = RagdollId.ragdoll;

    [SerializeField] PickMode _pickMode;
    [SerializeField] RagdollId _singleCode;
    [SerializeField] RagdollId[] _multipleCodes;

    public RagdollsPickData(PickMode pickMode, RagdollId singleCode = DefaultCode, params RagdollId[] multipleCodes)
    {
        _pickMode = pickMode;
        _singleCode = singleCode;
        _multipleCodes = multipleCodes ?? Array.Empty<RagdollId>();
    }

    public readonly PickMode PickMode => _pickMode;

    public readonly IEnumerable<RagdollId> GetCodes() => _pickMode.GetCodes(DefaultCode, _singleCode, _multipleCodes);

    public readonly IEnumerable<string> GetStringsFromCodes() => _pickMode.GetStringsFromCodes(DefaultCode, _singleCode, _multipleCodes);
}

/// <summary>Which bones of each picked ragdoll a record acts on; by default the hips.</summary>
[Serializable]
public struct JointsPickData
{
    public const JointCode DefaultCode = JointCode.Hips;

    [SerializeField] PickMode _pickMode;
    [SerializeField] JointCode _singleCode;
    [SerializeField] JointCode[] _multipleCodes;

    public JointsPickData(PickMode pickMode, JointCode singleCode = DefaultCode, params JointCode[] multipleCodes)
    {
        _pickMode = pickMode;
        _singleCode = singleCode;
        _multipleCodes = multipleCodes ?? Array.Empty<JointCode>();
    }

    public readonly PickMode PickMode => _pickMode;

    public readonly IEnumerable<JointCode> GetCodes() => _pickMode.GetCodes(DefaultCode, _singleCode, _multipleCodes);

    public readonly IEnumerable<string> GetStringsFromCodes() => _pickMode.GetStringsFromCodes(DefaultCode, _singleCode, _multipleCodes);
}
