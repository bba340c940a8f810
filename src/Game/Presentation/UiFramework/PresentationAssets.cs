using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Fills the catalogue and the sound service from the game's asset folders, the way the scenes' builders set their
/// fields: sprites by their naming scheme in the sprite catalogue, clips by file name in assets/sounds.
/// </summary>
public static class PresentationAssets
{
    static readonly Regex Product = new(@"^p\d+$");
    static readonly Regex LockedProduct = new(@"^p\d+" + SpriteProvider.LockedSuffix + "$");
    static readonly Regex ProductInFarm = new(@"^p\d+_\d+$");
    static readonly Regex BuildingInFarm = new(@"^b\d+_\d+$");
    static readonly Regex Avatar = new(@"^avatar\d+$");
    static readonly Regex Business = new(@"^bz\d+(_\d+)?$");
    static readonly Regex House = new(@"^h\d+$");
    static readonly Regex Currency = new(@"^img_(cash|coin|gem)_icon$");
    static readonly Regex ShopItem = new(@"^img_(?!(cash|coin|gem)_icon)");

    /// <summary>Sets every sprite array of <paramref name="provider"/> from the catalogue; call before the provider wakes.</summary>
    public static void FillSprites(SpriteProvider provider, SpriteCatalog? catalog = null)
    {
        catalog ??= SpriteCatalog.Default;
        var names = catalog.Names.ToArray();
        Sprite?[] Pick(Regex pattern) => names.Where(n => pattern.IsMatch(n)).OrderBy(n => n, NaturalOrder.Instance).Select(n => catalog.Get(n)).Where(s => s != null).ToArray();
        Sprite?[] Tiles(string type) => Pick(new Regex("^" + type + @"_\d+$"));

        provider._products = Pick(Product);
        provider._lockedProducts = Pick(LockedProduct);
        provider._productsInFarm = Pick(ProductInFarm);
        provider._buildingsInFarm = Pick(BuildingInFarm);
        provider._avatarImages = Pick(Avatar);
        provider._businessesInVillage = Pick(Business);
        provider._housesInVillage = Pick(House);
        provider._currencies = Pick(Currency);
        provider._shopItems = Pick(ShopItem);
        provider._bareFields = Tiles(nameof(FieldType.Bare));
        provider._cultivableFields = Tiles(nameof(FieldType.Cultivable));
        provider._salableFields = Tiles(nameof(FieldType.Saleable));
        provider._animalFarmBaseInFarm = catalog.Get("animal_farm_base");
        provider._levelIcon = catalog.Get("level_icon");
        // <sprite index=n/> in a text: 0 coin, 1 cash, 2 gem.
        provider._textCurrencyIcons = Enumerable.Range(0, 3).Select(i => catalog.Get("currency_sheet_" + i)).ToArray();
        provider._damagedCatalogue = catalog.Damage != null ? catalog : null;
    }

    /// <summary>The folder the game's sounds are in.</summary>
    public static string SoundsFolder => GameAssets.PathOf("sounds");

    /// <summary>
    /// Gives <paramref name="manager"/> its four channels (children of its object) and its clips: the effects named
    /// after the clip kinds, the merge run, the farm and village music and the village ambience.
    /// Call before the manager wakes.
    /// </summary>
    public static void FillSounds(AudioManager manager, string? folder = null)
    {
        folder ??= SoundsFolder;
        manager._audioSource_SFX = Channel(manager, "SFX", loop: false);
        manager._audioSource_LoopSFX = Channel(manager, "LoopSFX", loop: true);
        manager._audioSource_Music = Channel(manager, "Music", loop: true);
        manager._audioSource_Ambient = Channel(manager, "Ambient", loop: true);

        var files = Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, NaturalOrder.Instance).ToArray()
            : Array.Empty<string>();
        if (files.Length == 0) Debug.LogError($"No sounds in {folder}; the game stays silent. Run tools/synth-sounds or copy assets/sounds beside the program.");
        var kinds = Enum.GetNames<AudioClipType>().ToHashSet(StringComparer.Ordinal);
        var clips = files.Select(AudioClip.Load).OfType<AudioClip>().ToArray();
        AudioClip? Named(string n) => clips.FirstOrDefault(c => c.name == n);

        manager._clips = clips.Where(c => kinds.Contains(AudioManager.KindOf(c.name))).ToArray();
        manager._mergeQueueClips = clips.Where(c => c.name == nameof(AudioClipType.Merge) || Regex.IsMatch(c.name, @"^Merge_\d+$")).ToArray();
        manager._backgroundMusic = Named("Music_Farm");
        manager._villageMusic = Named("Music_Village");
        manager._villageAmbient = Named("Ambient_Village");
    }

    static AudioSource Channel(AudioManager manager, string name, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(manager.transform, false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        return source;
    }

    /// <summary>Orders "x2" before "x10", so numbered variations keep their order.</summary>
    sealed class NaturalOrder : IComparer<string>
    {
        public static readonly NaturalOrder Instance = new();
        static readonly Regex Parts = new(@"\d+|\D+");

        public int Compare(string? a, string? b)
        {
            var pa = Parts.Matches(a ?? ""); var pb = Parts.Matches(b ?? "");
            for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            {
                var x = pa[i].Value; var y = pb[i].Value;
                var c = char.IsDigit(x[0]) && char.IsDigit(y[0])
                    ? decimal.Parse(x).CompareTo(decimal.Parse(y))
                    : string.CompareOrdinal(x, y);
                if (c != 0) return c;
            }
            return pa.Count.CompareTo(pb.Count);
        }
    }
}
