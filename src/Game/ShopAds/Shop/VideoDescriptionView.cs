// Least stand-in until the shop and ads are built.

using Engine;

/// <summary>The description panel shared by the two power-up buttons.</summary>
public class VideoDescriptionView : Behaviour { }
