/*
 * Compares a camera canvas that has lived through a change with one created after it. The first
 * canvas settles for two frames, one thing is changed, and a second canvas is then built under the
 * new conditions to supply the expected size, position and scale. No coordinates are written down,
 * so the test holds whatever the placement rule is, as long as both canvases follow it.
 */
using Engine;
using Platform.Tests.Input;
using Engine.UI;

namespace Platform.Tests.UI;

/// <summary>A root canvas is placed only when what it follows changed, so each such change must place it again.</summary>
public class CanvasPlacementTests
{
    public static TheoryData<string> Changes => ["window", "camera moved", "camera zoomed", "plane distance", "scaler", "moved by hand", "nothing"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_camera_canvas_stands_where_a_new_one_would_after_each_change(string change)
    {
        using var f = new InputFixture();
        var cam = f.WorldCamera();
        Canvas CameraCanvas(string name)
        {
            var canvas = f.Canvas(name);
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = cam;
            canvas.planeDistance = 5f;
            var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1080, 1920);
            return canvas;
        }
        var placed = CameraCanvas("Placed");
        f.Host.Step(2);

        switch (change)
        {
            case "window": f.Host.Graphics.SetWindowSize(800, 600); break;
            case "camera moved": cam.transform.position = new Vector3(3, -2, -10); break;
            case "camera zoomed": cam.orthographicSize = 7f; break;
            case "plane distance": placed.planeDistance = 8f; break;
            case "scaler": placed.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(720, 1280); break;
            // The second canvas does not repeat this shift, so the first has to return to where
            // the camera puts it.
            case "moved by hand": placed.transform.position += new Vector3(1, 1, 0); break;
        }
        f.Host.Step();
        var fresh = CameraCanvas("Fresh");
        // Distance and scaler settings belong to a canvas and have to be repeated on the new one;
        // the window and the camera are shared by both.
        if (change == "plane distance") fresh.planeDistance = 8f;
        if (change == "scaler") fresh.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(720, 1280);
        f.Host.Step();

        var (a, b) = ((RectTransform)placed.transform, (RectTransform)fresh.transform);
        Assert.Equal(b.sizeDelta, a.sizeDelta);
        Assert.True(Vector3.Distance(b.position, a.position) < 1e-4f, $"{a.position} against {b.position}");
        Assert.True(Vector3.Distance(b.lossyScale, a.lossyScale) < 1e-6f, $"{a.lossyScale} against {b.lossyScale}");
    }
}
