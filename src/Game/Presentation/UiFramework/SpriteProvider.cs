using System.Globalization;
using Economy;
using Engine;

/// <summary>
/// The sprite catalogue of the farm scene: every picture by kind and name (and level or tier), indexed once by the
/// sprites' names.
/// </summary>
public class SpriteProvider : Behaviour, ISpriteCatalog
{
    // Editor-set:
    public Sprite?[]? _products;
    /// <summary>Greyed pictures of the shelf crops, named after the product with "_locked".</summary>
    public Sprite?[]? _lockedProducts;
    public Sprite?[]? _productsInFarm;
    public Sprite?[]? _bareFields;
    public Sprite?[]? _salableFields;
    public Sprite?[]? _cultivableFields;
    public Sprite?[]? _avatarImages;
    public Sprite?[]? _buildingsInFarm;
    public Sprite? _animalFarmBaseInFarm;
    public Sprite?[]? _businessesInVillage;
    public Sprite?[]? _housesInVillage;
    public Sprite?[]? _shopItems;
    public Sprite?[]? _currencies;
    public Sprite? _levelIcon;
    /// <summary>The pictures a text's &lt;sprite index=n/&gt; stands for, by the currencies' icon index.</summary>
    public Sprite?[]? _textCurrencyIcons;
    /// <summary>Set only when the sprite catalogue is damaged: what it lost is asked of it by name, and comes as a placeholder.</summary>
    public SpriteCatalog? _damagedCatalogue;

    Dictionary<string, Sprite> _spritesProduct = new();
    Dictionary<string, Sprite> _spritesLockedProduct = new();
    Dictionary<string, Sprite> _spritesProductInFarm = new();
    Dictionary<string, Sprite> _spritesBuildingInFarm = new();
    Dictionary<string, Sprite> _spritesBusinessesInVillage = new();
    Dictionary<string, Sprite> _spritesHousesInVillage = new();
    Dictionary<string, Sprite> _orderAvatars = new();
    Dictionary<string, Sprite> _spritesShopItems = new();
    Dictionary<string, Sprite> _spritesCurrencies = new();
    readonly Dictionary<FieldType, List<Sprite?>> _spritesFields = new();

    public static SpriteProvider? Instance => SceneSingleton<SpriteProvider>.Get();

    protected override void Awake()
    {
        if (!SceneSingleton<SpriteProvider>.Claim(this))
        {
            Debug.LogWarning("Duplicate SpriteProvider found. Destroying the new one.");
            return;
        }
        _spritesProduct = BuildMap(_products, "Products");
        _spritesLockedProduct = BuildMap(_lockedProducts, "LockedProducts");
        _spritesProductInFarm = BuildMap(_productsInFarm, "ProductsInFarm");
        _orderAvatars = BuildMap(_avatarImages, "Avatars");
        _spritesBuildingInFarm = BuildMap(_buildingsInFarm, "BuildingsInFarm");
        _spritesBusinessesInVillage = BuildMap(_businessesInVillage, "BusinessesInVillage");
        _spritesHousesInVillage = BuildMap(_housesInVillage, "HousesInVillage");
        _spritesShopItems = BuildMap(_shopItems, "ShopItems");
        _spritesCurrencies = BuildMap(_currencies, "Currencies");
        _spritesFields[FieldType.Bare] = new List<Sprite?>(_bareFields ?? Array.Empty<Sprite?>());
        _spritesFields[FieldType.Cultivable] = new List<Sprite?>(_cultivableFields ?? Array.Empty<Sprite?>());
        _spritesFields[FieldType.Saleable] = new List<Sprite?>(_salableFields ?? Array.Empty<Sprite?>());
        FarmViews.Sprites = this;
        if (_textCurrencyIcons is { Length: > 0 } icons && icons.All(s => s != null))
            Engine.UI.TextGraphic.defaultInlineSprites = icons!;
    }

    protected override void OnDestroy()
    {
        if (_textCurrencyIcons != null && ReferenceEquals(Engine.UI.TextGraphic.defaultInlineSprites, _textCurrencyIcons))
            Engine.UI.TextGraphic.defaultInlineSprites = null;
        SceneSingleton<SpriteProvider>.Clear(this);
        FarmViews.Remove(this);
    }

    static Dictionary<string, Sprite> BuildMap(Sprite?[]? sprites, string label)
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (sprites == null) return map;
        for (var i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (sprite == null)
            {
                Debug.LogWarning($"{label}: null sprite at index {i}");
                continue;
            }
            if (!map.TryAdd(sprite.name, sprite))
                Debug.LogError(label + ": duplicate sprite name key '" + sprite.name + "'. Rename one of them.");
        }
        return map;
    }

    Sprite? Lookup(Dictionary<string, Sprite> map, string key, string label)
    {
        if (map.TryGetValue(key, out var sprite) && sprite != null) return sprite;
        if (_damagedCatalogue != null) return _damagedCatalogue.Get(key);
        Debug.LogError(label + " sprite not found for key '" + key + "'");
        return null;
    }

    // ---- keys -----------------------------------------------------------------------------------

    public static string LevelKey(string name, int level) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", name, level);
    public static string CurrencyKey(string type) => "img_" + type + "_icon";
    public static string ShopItemKey(string title) => "img_" + title;

    // ---- lookups --------------------------------------------------------------------------------

    public Sprite? GetProductSprite(string productName) => Lookup(_spritesProduct, productName, "Product");
    /// <summary>The greyed picture of a product the player cannot buy yet; none when the art has no such picture.</summary>
    public Sprite? GetLockedProductSprite(string productName) => _spritesLockedProduct.GetValueOrDefault(productName + LockedSuffix);
    public const string LockedSuffix = "_locked";
    public Sprite? GetProductInFarmSprite(string productName, int level) => Lookup(_spritesProductInFarm, LevelKey(productName, level), "ProductInFarm");
    public Sprite? GetBuildingInFarmSprite(string buildingName, int level) => Lookup(_spritesBuildingInFarm, LevelKey(buildingName, level), "BuildingInFarm");
    public Sprite? GetBusinessInVillageSprite(string name) => Lookup(_spritesBusinessesInVillage, name, "BusinessInVillage");

    /// <summary>Tiers 0 and 1 share the plain name; 2 to 4 (higher counts as 4) have their own, else the plain one.</summary>
    public Sprite? GetBusinessInVillageSprite(string name, int visualTier)
    {
        var key = visualTier < 2 ? name : LevelKey(name, Math.Min(visualTier, 4));
        if (_spritesBusinessesInVillage.TryGetValue(key, out var sprite) && sprite != null) return sprite;
        return GetBusinessInVillageSprite(name);
    }

    public Sprite? GetHouseInVillageSprite(string name) => Lookup(_spritesHousesInVillage, name, "HouseInVillage");
    public Sprite? GetShopItemsSprite(string title) => Lookup(_spritesShopItems, ShopItemKey((title ?? "").ToLowerInvariant()), "ShopItems");
    public Sprite? GetCurrenciesSprite(CurrencyType type) => Lookup(_spritesCurrencies, CurrencyKey(type.ToString().ToLowerInvariant()), "Currencies");
    public Sprite? GetAvatar(string name) => Lookup(_orderAvatars, name, "Avatar");

    public Sprite? GetAnimalFarmBaseInFarmSprite()
    {
        if (_animalFarmBaseInFarm != null) return _animalFarmBaseInFarm;
        if (_damagedCatalogue != null) return _damagedCatalogue.Get("animal_farm_base");
        Debug.LogError("AnimalFarmBaseInFarm sprite is not assigned.");
        return null;
    }

    /// <summary>Tile variation <paramref name="variation"/> of the type, counted from 1.</summary>
    public Sprite? GetFieldSprite(FieldType type, int variation)
    {
        if (!_spritesFields.TryGetValue(type, out var list) || list.Count == 0)
        {
            if (_damagedCatalogue != null) return _damagedCatalogue.Get($"{type}_{variation}");
            Debug.LogError($"Field sprites missing for type {type}");
            return null;
        }
        if (variation < 1 || variation > list.Count)
        {
            Debug.LogError($"Field variation out of range. type={type}, variation={variation}, count={list.Count}");
            return null;
        }
        return list[variation - 1];
    }

    public Sprite? GetFieldSprite(FieldType type)
    {
        if (!_spritesFields.TryGetValue(type, out var list) || list.Count == 0)
        {
            if (_damagedCatalogue != null) return _damagedCatalogue.Get($"{type}_1");
            Debug.LogError($"Field sprites missing for type {type}");
            return null;
        }
        return list[Random.Range(0, list.Count)];
    }

    public Sprite? GetRandomAvatar() =>
        _avatarImages is { Length: > 0 } avatars ? avatars[Random.Range(0, avatars.Length)] : _damagedCatalogue?.Get("avatar1");

    public Sprite?[]? GetAllAvatars() => _avatarImages;
    public Sprite? GetLevelIcon() => _levelIcon ?? _damagedCatalogue?.Get("level_icon");
}
