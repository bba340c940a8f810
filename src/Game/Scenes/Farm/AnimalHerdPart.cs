using Engine;

/// <summary>
/// The animals of the animal farms: a sleeping template per animal (a picture driven by its animation set from the
/// sprite catalogue) and the herd's places in the pen, per farm level, for a pen picture of a given size.
/// </summary>
public static class AnimalHerdPart
{
    // Where each animal stands in a pen picture 100 units across, by farm level (1 to 5): up to four animals,
    // the young ones in front.
    static readonly Vector2[][] Places =
    [
        [new(0, -6), new(-28, -4), new(-32, 0), new(-34, 4), new(-34, 4)],
        [new(0, -6), new(28, -12), new(28, -6), new(32, 0), new(32, 0)],
        [new(0, -6), new(0, -30), new(0, -32), new(-16, -32), new(-16, -32)],
        [new(0, -6), new(20, -34), new(20, -34), new(24, -36), new(24, -36)],
    ];

    /// <summary>The template of one animal, asleep under <paramref name="parent"/>: an animator over a picture.</summary>
    public static CharacterSpriteAnimator Template(UiNode parent, string animal, float size, bool playOnEnable = true)
    {
        var node = parent.Image("Animal_" + animal, $"animal_{animal}_idle_1").Size(size, size).Active(false);
        node.Get<Engine.UI.Image>().preserveAspect = true;
        node.With<CharacterImageTarget>();
        node.With<CharacterSpriteAnimator>(a =>
        {
            a._animationSet = CharacterAnimationSet.FromCatalogue(animal);
            a._playOnEnable = playOnEnable;
        });
        return node.Get<CharacterSpriteAnimator>();
    }

    /// <summary>
    /// Makes <paramref name="node"/> (centred on a pen picture <paramref name="penSize"/> across) the farm's herd:
    /// cow, calf, hen and chick templates and four places.
    /// </summary>
    public static AnimalFarmCharacterGroup Herd(UiNode node, float penSize)
    {
        var unit = penSize / 100f;
        var templates = node.Child("AnimalTemplates").Active(false);
        var cow = Template(templates, "cow", 40 * unit);
        var calf = Template(templates, "calf", 30 * unit);
        var hen = Template(templates, "hen", 30 * unit);
        var chick = Template(templates, "chick", 22 * unit);
        var places = node.Child("Places");
        var herd = node.Child("Herd");
        var slots = new AnimalFarmCharacterGroup.CharacterSlot[Places.Length];
        for (var i = 0; i < Places.Length; i++)
        {
            var anchors = new Transform[5];
            for (var level = 0; level < 5; level++)
                anchors[level] = places.Child($"Slot{i}_Level{level + 1}").Size(1, 1).At(Places[i][level].X * unit, Places[i][level].Y * unit).transform;
            slots[i] = new AnimalFarmCharacterGroup.CharacterSlot
            {
                _level1Position = anchors[0], _level2Position = anchors[1], _level3Position = anchors[2],
                _level4Position = anchors[3], _level5Position = anchors[4],
            };
        }
        node.With<AnimalFarmCharacterGroup>(g =>
        {
            g._cowTemplate = cow;
            g._cowChildTemplate = calf;
            g._henTemplate = hen;
            g._henChildTemplate = chick;
            g._charactersParent = herd.transform;
            g._slots = slots;
            g._charactersPerLevel = 1;
            g._sleepChance = 0.5f;
        });
        return node.Get<AnimalFarmCharacterGroup>();
    }
}
