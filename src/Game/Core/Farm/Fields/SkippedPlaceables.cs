using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Stored objects the farm cannot put back (their balance row is gone, or a building of an unknown kind), kept
/// under "fieldsData.skipped" as { "cell", "record" } so nothing is lost. At every start the ones whose rows
/// exist again return to their cell, or to the best free place near it.
/// </summary>
public static class SkippedPlaceables
{
    public const string Key = GridManager.FieldsDataKey + ".skipped";

    /// <summary>Sets a stored object aside; <paramref name="why"/> ends the warning.</summary>
    public static void Keep(int cell, JsonNode record, string what, string why)
    {
        var list = Read();
        list.Add(new JsonObject { ["cell"] = cell, ["record"] = record });
        Write(list);
        Debug.LogWarning($"[SkippedPlaceables] The stored {what} on field {cell} {why}; it was left off the farm and its record kept under '{Key}'.");
    }

    /// <summary>Puts back every kept object the balance knows again and that has room; the others stay kept.</summary>
    public static void RestoreKnown(GridManager grid, IReadOnlyList<FieldModel> fields)
    {
        var list = Read();
        if (list.Count == 0) return;
        var kept = new JsonArray();
        foreach (var entry in list)
        {
            if (!TryRestore(grid, fields, entry)) kept.Add(entry?.DeepClone());
        }
        if (kept.Count != list.Count) Write(kept);
    }

    static bool TryRestore(GridManager grid, IReadOnlyList<FieldModel> fields, JsonNode? entry)
    {
        if (entry?["record"] is not JsonObject record) return false;
        IPlaceableObject? obj;
        int size;
        try
        {
            if (record.ContainsKey("buildingName"))
            {
                var building = PolymorphicJsonConverter.FromNode(record);
                var row = FarmSession.BuildingRow(building?.BuildingName);
                if (building is null or UnreadableBuildingRecord || !row.HasRow() || row.type is not (BuildingType.Factory or BuildingType.AnimalFarm)) return false;
                (obj, size) = (building, row.size);
            }
            else
            {
                var product = record.Deserialize<ProductModel>(DataAccessManager.JsonOptions);
                var row = FarmSession.ProductRow(product?.productName, product?.Level ?? 0);
                if (product == null || !row.HasRow()) return false;
                (obj, size) = (product, row.Size);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }

        var cell = entry["cell"] is JsonValue c && c.TryGetValue<int>(out var n) && n >= 0 && n < fields.Count ? fields[n] : null;
        var place = cell != null && grid.IsPlaceble(cell, size) ? cell : grid.FindBestEmptyField(size, cell?.cellInfo);
        if (place == null)
        {
            Debug.LogWarning($"[SkippedPlaceables] The kept {obj.GetObjName()} is known again but the farm has no free place for it; it stays kept under '{Key}'.");
            return false;
        }
        if (obj is ProductModel p) PlaceableObjFactory.LoadProduct(p, place);
        else PlaceableObjFactory.LoadBuilding((BuildingModel)obj, place);
        Debug.Log($"[SkippedPlaceables] The kept {obj.GetObjName()} level {obj.GetLevel()} is back on the farm at field {place.cellInfo.Index}.");
        return true;
    }

    static JsonArray Read()
    {
        var text = DataAccessManager.LoadStringFromDisk(Key, "[]");
        try
        {
            if (JsonNode.Parse(text) is JsonArray list) return list;
        }
        catch (JsonException) { }
        // A damaged list is not overwritten by the next kept object.
        DataAccessManager.SaveStringToDisk(text, Key + DataAccessManager.UnreadableSuffix);
        Debug.LogError($"[SkippedPlaceables] The kept objects under '{Key}' could not be read; the text was moved to '{Key + DataAccessManager.UnreadableSuffix}'.");
        DataAccessManager.DeleteStringFromDisk(Key);
        return new JsonArray();
    }

    static void Write(JsonArray list)
    {
        if (list.Count == 0) DataAccessManager.DeleteStringFromDisk(Key);
        else DataAccessManager.SaveStringToDisk(list.ToJsonString(), Key);
    }
}
