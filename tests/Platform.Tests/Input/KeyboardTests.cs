/*
 * Checks that a key press is read as going down in exactly one frame, however short it was: a
 * watcher notes the frame of each down it sees in Update, and the test counts the notes.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Input;

public class KeyboardTests
{
    sealed class EscapeWatcher : Behaviour
    {
        public readonly List<int> Downs = new();
        protected override void Update()
        {
            if (Engine.Input.GetKeyDown(KeyCode.Escape)) Downs.Add(Time.frameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_goes_down_once_whether_it_is_held_for_a_frame_or_tapped_between_two(bool tapped)
    {
        using var host = new TestHost();
        var watcher = new GameObject("watcher").AddComponent<EscapeWatcher>();
        host.Step(2);
        if (tapped) host.TapKey(KeyCode.Escape);
        else host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Single(watcher.Downs);
        // Both ways of pressing must leave the key up again after these steps.
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
    }
}
