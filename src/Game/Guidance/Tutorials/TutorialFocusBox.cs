using Engine;

/// <summary>Four masks framing a point of the screen. Parts reference it for their layout; none drives it.</summary>
public class TutorialFocusBox : Behaviour
{
}
