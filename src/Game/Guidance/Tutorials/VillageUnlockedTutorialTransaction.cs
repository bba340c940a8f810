using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// The village-unlocked tutorial's safety net: the two changes its run makes to the player's data (the granted
/// price of the first business, and that business), each stored in one save set with its key, so an interrupted
/// run can be undone on the next start and a kill never leaves a key without its change.
/// </summary>
public static class VillageUnlockedTutorialTransaction
{
    public const string FIRST_BUSINESS_COST_GRANTED_KEY = "VillageUnlockedTutorialFirstBusinessCostGranted";
    public const string FIRST_BUSINESS_CONSTRUCTED_KEY = "VillageUnlockedTutorialFirstBusinessConstructed";

    static bool CostGranted => DataAccessManager.LoadBoolFromDisk(FIRST_BUSINESS_COST_GRANTED_KEY, false);
    static bool FirstBusinessConstructed => DataAccessManager.LoadBoolFromDisk(FIRST_BUSINESS_CONSTRUCTED_KEY, false);

    // The level-1 price of the business; default when the player or the balance tables are missing.
    static bool TryGetPrice(string businessName, [NotNullWhen(true)] out PlayerModel? player, out BusinessInfo row)
    {
        player = GameManager.Player;
        row = default;
        if (player == null || FarmSession.Balance is not { } balance) return false;
        row = balance.GetBusinessInfo(businessName, 1);
        return true;
    }

    /// <summary>Pays the first business's price to the player, at most once per run; the icons fly from <paramref name="flyFrom"/>.</summary>
    public static void GrantFirstBusinessCost(string businessName, Vector3 flyFrom)
    {
        if (CostGranted || !TryGetPrice(businessName, out var player, out var row) || row.price <= 0) return;
        using (DataAccessManager.SaveSet())
        {
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_COST_GRANTED_KEY, true);
            player.ChangeCurrencyValue(row.currencyType, row.price);
            player.SaveIfChanged();
        }
        FlyingThingsManager.instance?.FlyingCurrency(row.currencyType, row.price, flyFrom.X, flyFrom.Y);
    }

    /// <summary>
    /// A business was created: when it is the first one, its key is stored with the village and the wallet that
    /// paid for it, at once, while it is still under construction.
    /// </summary>
    public static void MarkFirstBusinessConstructed(BusinessModel? business, string? businessName)
    {
        if (business == null || string.IsNullOrEmpty(businessName) || string.IsNullOrEmpty(business.BusinessName)) return;
        if (!string.Equals(business.BusinessName, businessName, StringComparison.OrdinalIgnoreCase)) return;
        using (DataAccessManager.SaveSet())
        {
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_CONSTRUCTED_KEY, true);
            GameManager.instance?.village?.SaveIfChanged();
            GameManager.Player?.SaveIfChanged();
        }
    }

    /// <summary>Takes out the first business an interrupted run created; true when one was removed.</summary>
    public static bool RevertFirstBusinessIfNeeded(string businessName)
    {
        if (!FirstBusinessConstructed || GameManager.instance?.village is not { } village) return false;
        using (DataAccessManager.SaveSet())
        {
            var removed = village.RemoveBusiness(businessName);
            village.SaveIfChanged();
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_CONSTRUCTED_KEY, false);
            return removed;
        }
    }

    /// <summary>
    /// Takes back a price an interrupted run granted, unless it was spent on the business just removed
    /// (<paramref name="skipDeduction"/>); the wallet never goes below zero.
    /// </summary>
    public static void RevertFirstBusinessCostIfNeeded(string businessName, bool skipDeduction)
    {
        if (!CostGranted || !TryGetPrice(businessName, out var player, out var row)) return;
        using (DataAccessManager.SaveSet())
        {
            if (!skipDeduction && row.price > 0)
            {
                player.ChangeCurrencyValue(row.currencyType, -row.price);
                player.SaveIfChanged();
            }
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_COST_GRANTED_KEY, false);
        }
    }

    /// <summary>Undoes what an interrupted run left, in one save set: the business, else the price.</summary>
    public static void RevertPreviousUnfinishedRunChanges(string businessName)
    {
        using (DataAccessManager.SaveSet())
        {
            var removed = RevertFirstBusinessIfNeeded(businessName);
            RevertFirstBusinessCostIfNeeded(businessName, removed);
        }
    }

    /// <summary>The tutorial has completed: nothing of its run is to be undone.</summary>
    public static void ClearTrackingFlags()
    {
        using (DataAccessManager.SaveSet())
        {
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_COST_GRANTED_KEY, false);
            DataAccessManager.SaveBoolToDisk(FIRST_BUSINESS_CONSTRUCTED_KEY, false);
        }
    }
}
