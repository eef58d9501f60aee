using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Utility;

namespace Quillfen.Services;

/// <summary>The remote companion of a <see cref="LevelSortTable"/> under "LevelSortTable": {"Order":[...]}.</summary>
[Serializable]
public class LevelSortTableSerializable : IRemoteSerializable
{
    public const string Token = "LevelSortTable";

    [SerializeField] LevelSortTable? _levelSortTable;

    public LevelSortTableSerializable() { }

    public LevelSortTableSerializable(LevelSortTable levelSortTable) { _levelSortTable = levelSortTable; }

    public string TokenName => Token;

    /// <summary>
    /// Replaces the asset's order with the remote one. A value without "Order" (or with null) keeps the authored
    /// order with a warning, since the levels table needs an order; a value that does not fit changes nothing.
    /// </summary>
    public void DeserializeJson(JsonNode? token)
    {
        if (_levelSortTable is null) return;
        LevelSortTableRemoteModel model;
        try
        {
            var reader = new RemoteValueReader(token);
            model = new LevelSortTableRemoteModel { Order = reader.IntList(nameof(LevelSortTableRemoteModel.Order), min: 1)?.ToArray() };
        }
        catch (RemoteValueException e)
        {
            this.LogRefused(e);
            return;
        }
        if (model.Order is null)
        {
            Log.Warning($"{Token}: the remote value has no \"Order\"; the authored order is kept");
            return;
        }
        _levelSortTable.Order = model.Order;
    }

    public string SerializeJson() => JsonSerializer.Serialize(new LevelSortTableRemoteModel(_levelSortTable));

    public void SerializeToFile() => FileUtility.SaveText("Save waves JSON", Token, SerializeJson());

    public void SerializeToConsole() => Log.Info(SerializeJson());

    public sealed class LevelSortTableRemoteModel
    {
        public int[]? Order { get; set; }

        public LevelSortTableRemoteModel() { }

        public LevelSortTableRemoteModel(LevelSortTable? table) { Order = table?.Order is { } o ? (int[])o.Clone() : null; }
    }
}
