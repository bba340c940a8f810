using Economy;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// The story file assets/dialogs/dialogs.json: the dialogs in the order the rules scan them, enums by name. Each
/// dialog is checked as it loads; a fault is logged as an error naming the dialog.
/// </summary>
public static class DialogStory
{
    public const string AssetPath = "dialogs/dialogs.json";

    static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    static List<DialogData>? _shipped;

    internal static void ResetStatics() => _shipped = null;

    /// <summary>The shipped story, read once; its faults are logged.</summary>
    public static List<DialogData> Shipped
    {
        get
        {
            if (_shipped != null) return _shipped;
            var text = GameAssets.ReadText(AssetPath);
            if (text == null)
            {
                Debug.LogError($"[DialogStory] {AssetPath} is missing; no story dialog will play.");
                return _shipped = new List<DialogData>();
            }
            var dialogs = Parse(text, out var errors);
            // A damaged catalogue has said so once already; its lost speakers are drawn as placeholders.
            var catalogue = SpriteCatalog.Default;
            errors.AddRange(Check(dialogs, name => catalogue.Damage != null || catalogue.Contains(name), null));
            foreach (var error in errors) Debug.LogError("[DialogStory] " + error);
            return _shipped = dialogs;
        }
    }

    /// <summary>The dialogs of a story text; a text that does not parse gives none and one error. A repeated id keeps its first dialog.</summary>
    public static List<DialogData> Parse(string text, out List<string> errors)
    {
        errors = new List<string>();
        List<DialogData>? parsed;
        try { parsed = JsonSerializer.Deserialize<List<DialogData>>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            errors.Add($"The story file does not parse: {e.Message}");
            return new List<DialogData>();
        }
        var dialogs = new List<DialogData>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dialog in parsed ?? new List<DialogData>())
        {
            if (dialog == null) continue;
            dialog._trigger ??= new DialogTriggerData();
            dialog._nodes ??= new List<DialogNode>();
            dialog._actions ??= new List<DialogActionData>();
            if (string.IsNullOrEmpty(dialog.Id)) { errors.Add($"Dialog number {dialogs.Count + 1} has no id."); continue; }
            if (!ids.Add(dialog.Id)) { errors.Add($"Dialog '{dialog.Id}': the id is used twice; the second one is left out."); continue; }
            dialogs.Add(dialog);
        }
        return dialogs;
    }

    /// <summary>
    /// Faults of the dialogs: actions outside the lines, trigger fields the type needs, speakers without a picture or
    /// a name, line keys missing from a string table (<paramref name="hasKey"/>; null skips that check).
    /// </summary>
    public static List<string> Check(IEnumerable<DialogData> dialogs, Func<string, bool> hasSprite, Func<string, bool>? hasKey)
    {
        var errors = new List<string>();
        foreach (var dialog in dialogs)
        {
            void Fault(string what) => errors.Add($"Dialog '{dialog.Id}': {what}.");
            if (dialog._nodes.Count == 0) Fault("it has no lines");
            var trigger = dialog._trigger;
            switch (trigger._type)
            {
                case DialogTriggerType.PlayerLevelUp when trigger._playerLevel <= 0:
                    Fault("a level-up trigger needs a level above 0"); break;
                case DialogTriggerType.DoneOrdersAfterLevel when trigger._playerLevel <= 0 || trigger._orderCount <= 0:
                    Fault("an orders-after-level trigger needs a level and an order count above 0"); break;
                case DialogTriggerType.BuyNthHouse when trigger._houseCount <= 0:
                    Fault("a house trigger needs a house count above 0"); break;
                case DialogTriggerType.DoneOrdersAfterProductPlanted when string.IsNullOrEmpty(trigger._productName) || trigger._orderCount <= 0:
                    Fault("an orders-after-planting trigger needs a product name and an order count above 0"); break;
                case DialogTriggerType.None:
                    Fault("it has no trigger, so it never plays"); break;
            }
            for (var i = 0; i < dialog._nodes.Count; i++)
            {
                var node = dialog._nodes[i];
                if (node == null) { Fault($"line {i + 1} is empty"); continue; }
                var expectedKey = $"dlg_{dialog.Id}_{i + 1}";
                if (node._key != expectedKey) Fault($"line {i + 1} has the key '{node._key}' instead of '{expectedKey}'");
                if (hasKey != null && !hasKey(node._key)) Fault($"line {i + 1}'s key '{node._key}' is missing from a string table");
                if (string.IsNullOrEmpty(node._sprite)) continue;
                if (!hasSprite(node._sprite)) Fault($"line {i + 1}'s speaker picture '{node._sprite}' is not in the sprite catalogue");
                // Order avatars begin with the grocer's letter too, but they are customers, never speakers.
                if (DialogView.SpeakerNameKey(node._sprite) == null || node._sprite.StartsWith("avatar", StringComparison.Ordinal))
                    Fault($"line {i + 1}'s speaker picture '{node._sprite}' names no speaker");
            }
            for (var j = 0; j < dialog._actions.Count; j++)
            {
                var action = dialog._actions[j];
                if (action == null) { Fault($"action {j + 1} is empty"); continue; }
                if (action._step < 1 || action._step > dialog._nodes.Count) Fault($"action {j + 1} is on line {action._step}, outside its {dialog._nodes.Count} lines");
                if (action._type == DialogActionType.GiveCurrency && (action._amount == 0 || action._currencyType == CurrencyType.RealMoney))
                    Fault($"action {j + 1} gives no currency");
                if (action._type == DialogActionType.UnlockFeature && action._feature == GameFeature.None) Fault($"action {j + 1} unlocks no feature");
            }
        }
        return errors;
    }
}
