// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Engine;

/// <summary>The description panel shared by the two power-up buttons.</summary>
public class VideoDescriptionView : Behaviour { }
