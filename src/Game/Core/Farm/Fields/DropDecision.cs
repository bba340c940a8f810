/// <summary>What a drop on a cell does.</summary>
public enum DropKind
{
    /// <summary>Another cell of the object dropped on answers.</summary>
    NotThisCell,
    /// <summary>Nothing fits: the object goes back to the cell it was dragged from.</summary>
    Home,
    /// <summary>Onto empty farm land.</summary>
    Place,
    /// <summary>Onto farm land that is partly the object's own footprint.</summary>
    Move,
    /// <summary>The object and the one it was dropped on change places.</summary>
    Swap,
    /// <summary>Two equal objects become one of the next level, when there is one.</summary>
    Merge,
    /// <summary>Equal buildings, one of them working: home, with an alert.</summary>
    Refuse,
    /// <summary>The tutorial's merge of equal crops; without a next level the ordinary rules decide.</summary>
    TutorialMerge,
}

/// <summary>A drop rule's answer: what happens, and to which object standing on the cell.</summary>
public readonly record struct DropDecision(DropKind Kind, IPlaceableObject? Target = null);
