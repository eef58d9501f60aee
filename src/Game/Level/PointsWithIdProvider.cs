using Engine;

namespace VuvIrer.Level;

/// <summary>Named points of a level object; set pieces find it through a provider view and look points up by id.</summary>
public class PointsWithIdProvider : Behaviour
{
    [SerializeField] SerializableDictionary<string, Transform> _points = new();

    public SerializableDictionary<string, Transform> Points => _points ??= new();
}
