using Economy;
using Engine;
using Engine.UI;

namespace Shop;

/// <summary>The shop's three buy widgets, which answer a failed purchase each in its own way.</summary>
public enum BuyWidget { Card, SpecialOffer, Bundle }

/// <summary>What the player is shown when a purchase fails.</summary>
public enum PurchaseFailureAnswer { Silent, RealMoneyAlert, ErrorAlert, ErrorCancelAlert }

/// <summary>
/// A buy widget's purchase: its button held off and its spinner turning until the answer, the rewards of a good one
/// flown to the counters, a failed one answered as the widget answers it.
/// </summary>
public static class ShopPurchase
{
    public const string ErrorHeaderKey = "erro_alert_header";
    public const string ErrorBodyKey = "erro_alert_body";
    public const string ErrorCancelBodyKey = "erro_alert_cancel_body";

    /// <summary>
    /// A cancellation is silent everywhere; a card is silent on too little currency too, whose alert the wallet has
    /// shown; the bundle says so in its body when the error speaks of a cancel; an item sold for money has its own alert.
    /// </summary>
    public static PurchaseFailureAnswer AnswerTo(string? error, BuyWidget widget)
    {
        if (ShopService.IsPurchaseCanceledError(error)) return PurchaseFailureAnswer.Silent;
        if (ShopService.IsRealMoneyNotAvailableError(error)) return PurchaseFailureAnswer.RealMoneyAlert;
        if (widget == BuyWidget.Card && ShopService.IsNotEnoughSoftCurrencyError(error)) return PurchaseFailureAnswer.Silent;
        if (widget == BuyWidget.Bundle && error != null && error.Contains("cancel", StringComparison.Ordinal))
            return PurchaseFailureAnswer.ErrorCancelAlert;
        return PurchaseFailureAnswer.ErrorAlert;
    }

    /// <summary>Logs and shows the answer to <paramref name="error"/> for <paramref name="widget"/>.</summary>
    public static void Report(string? error, BuyWidget widget)
    {
        var answer = AnswerTo(error, widget);
        switch (answer)
        {
            case PurchaseFailureAnswer.RealMoneyAlert:
                ShopService.ShowRealMoneyUnavailableAlert();
                break;
            case PurchaseFailureAnswer.ErrorAlert or PurchaseFailureAnswer.ErrorCancelAlert:
                Debug.LogError(error ?? "");
                GuiManager.Instance.ErrorMessage(ErrorHeaderKey, answer == PurchaseFailureAnswer.ErrorCancelAlert ? ErrorCancelBodyKey : ErrorBodyKey, null, false);
                break;
        }
    }

    /// <summary>
    /// Buys <paramref name="item"/> for <paramref name="owner"/>; <paramref name="onBought"/> runs on success while
    /// the owner lives, before its button comes back.
    /// </summary>
    public static void Buy(Behaviour owner, ShopService shop, ShopItemDto item, BuyWidget widget, Button? button, GameObject? loading,
        Transform? flyFrom, Action onBought)
    {
        SetWaiting(button, loading, true);
        shop.Purchase(item, () =>
        {
            if (!owner.Alive()) return;
            FlyRewards(item, flyFrom);
            onBought();
            SetWaiting(button, loading, false);
        }, error =>
        {
            if (owner.Alive()) SetWaiting(button, loading, false);
            Report(error, widget);
        });
    }

    public static void SetWaiting(Button? button, GameObject? loading, bool waiting)
    {
        if (button.Alive()) button.interactable = !waiting;
        if (loading.Alive()) loading.SetActive(waiting);
    }

    /// <summary>The item's currencies fly from <paramref name="from"/> to the header's counters.</summary>
    public static void FlyRewards(ShopItemDto? item, Transform? from)
    {
        if (item?.Rewards == null || !from.Alive() || FlyingThingsManager.instance is not { } flying) return;
        var p = from.position;
        foreach (var reward in item.Rewards)
            if (reward is { Type: ShopItemRewardType.Price, Price: { CurrencyType: not CurrencyType.RealMoney } price })
                flying.FlyingCurrency(price.CurrencyType, price.Value, p.X, p.Y);
    }
}
