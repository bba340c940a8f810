/*
 * Builds the session's player, farm and village from their stored records, or new ones where no
 * record is read, and creates the objects that stand on the fields. PlayerFactory asks FarmFactory
 * for the farm, initialises the player with it and then applies the power-ups found in the stored
 * purchases. PlaceableObjFactory serves both new purchases and objects read from a save, drawing
 * the numbers for both from one static counter.
 */
using Engine;
using Shop;

/// <summary>Restores or creates the session's player with its farm, and applies the power-ups the player owns.</summary>
public static class PlayerFactory
{
    public const string PurchasedItemsKey = ShopService.PurchasedItemsKey;

    public static PlayerModel InitPlayer()
    {
        var stored = DataAccessManager.Deserialize<PlayerModel>(PlayerModel.PlayerDataKey);
        var player = stored ?? new PlayerModel();
        // The farm has to be ready first, because the player is initialised with it.
        var farm = FarmFactory.Init();
        player.Init(farm, newPlayer: stored == null);
        ApplyPurchasedItems(player);
        return player;
    }

    public static void ApplyPurchasedItems(PlayerModel? player)
    {
        if (player == null) return;
        var items = ShopService.ReadStoredShopItems(PurchasedItemsKey);
        bool level2 = false, collectDouble = false;
        foreach (var item in items)
        {
            if (item.Rewards is not { } rewards) continue;
            foreach (var reward in rewards)
            {
                if (reward == null) continue;
                if (reward.Type == ShopItemRewardType.Level2Product)
                {
                    // Passing true makes the power-up permanent, so it does not run on a timer.
                    player.Level2ProductActivated(true);
                    level2 = true;
                }
                else if (reward.Type == ShopItemRewardType.CollectDouble)
                {
                    player.CollectDoubleActivated(true);
                    collectDouble = true;
                }
            }
            // Both power-ups are on, so the remaining items could change nothing.
            if (level2 && collectDouble) break;
        }
    }
}

public static class FarmFactory
{
    public static FarmModel Init()
    {
        var stored = DataAccessManager.Deserialize<FarmModel>(FarmModel.FarmDataKey);
        var farm = stored ?? new FarmModel();
        // Only a farm without a stored record counts as new and gets the starting warehouse,
        // orders and fields for sale.
        farm.Init(newFarm: stored == null);
        return farm;
    }
}

public static class VillageFactory
{
    public const string VillageDataKey = "villageData";

    public static VillageModel Init()
    {
        var stored = DataAccessManager.Deserialize<VillageModel>(VillageDataKey);
        var village = stored ?? new VillageModel();
        village.Init(newVillage: stored == null);
        return village;
    }
}

/// <summary>Puts new and stored products and buildings on the grid and numbers them.</summary>
public static class PlaceableObjFactory
{
    /// <summary>
    /// Shared by products and buildings. Loaded objects are numbered afresh in loading order, so a
    /// number identifies an object only until the counter is reset.
    /// </summary>
    static int _uniqueID;

    internal static void ResetStatics() => _uniqueID = 0;

    /// <summary>The number the next created or loaded object receives.</summary>
    public static int NextUniqueID => _uniqueID;

    public static IPlaceableObject? CreateNewPlaceableObj(string name, int level, int size, BuildingType buildingType, bool immediate, GridCellInfo? cellInfo)
    {
        var grid = GridManager.Instance;
        // Without a grid this is null as well, so both cases end in the same alert. The null
        // result tells FarmModel.Buy to charge nothing.
        var field = grid?.FindBestEmptyField(size, cellInfo);
        if (grid == null || field == null)
        {
            FarmViews.Alerts.ErrorMessage("notenoughspaceheader", "notenoughspacedesc", null, false);
            return null;
        }
        // The balance row decides the footprint; a size from the caller that disagrees with it must not place
        // (and charge for) an object that does not fit, nor one the balance does not know.
        var tileSize = buildingType == BuildingType.None ? FarmSession.ProductRow(name, level).Size : FarmSession.BuildingRow(name).size;
        // The field was searched with the caller's size but is tested with the balance's. If the
        // caller says 1 and the row says 2, a field with room for only 1 is refused here.
        if (!grid.IsPlaceble(field, tileSize))
        {
            Debug.LogError($"[PlaceableObjFactory] {name} level {level} (tile size {tileSize}) cannot be placed at field {field.cellInfo.Index}; nothing was placed.");
            return null;
        }
        // Taken only after the checks, so a refused placement does not draw a visual from the
        // pool.
        var visual = FarmViews.Pool.GetProductVisual();
        IPlaceableObject obj = buildingType switch
        {
            BuildingType.Factory => new FactoryModel(_uniqueID, name, level, visual, immediate),
            BuildingType.AnimalFarm => new AnimalFarmModel(_uniqueID, name, level, visual, immediate),
            _ => new ProductModel(_uniqueID, name, level, visual, immediate),
        };
        // Advances before the placement is known to succeed, so a refused object leaves a gap in
        // the numbers and its number is not given out again.
        _uniqueID++;
        if (!field.SetMasterField(obj))
        {
            // The field refused the object, so it is destroyed before null is returned and does
            // not linger without a place.
            obj.Destroy();
            return null;
        }
        return obj;
    }

    public static ProductModel LoadProduct(ProductModel product, FieldModel ownerField)
    {
        var visual = FarmViews.Pool.GetProductVisual();
        // The stored name and level are passed back in, while the number and the visual are new
        // for this session.
        product.Init(_uniqueID, product.productName, product.Level, visual, false);
        _uniqueID++;
        ownerField.SetMasterField(product);
        return product;
    }

    public static BuildingModel LoadBuilding(BuildingModel building, FieldModel ownerField)
    {
        var visual = FarmViews.Pool.GetProductVisual();
        if (FarmSession.BuildingRow(building.BuildingName).type is BuildingType.Factory or BuildingType.AnimalFarm)
            building.Init(_uniqueID, building.BuildingName, building.Level, visual, false);
        _uniqueID++;
        ownerField.SetMasterField(building);
        return building;
    }
}
