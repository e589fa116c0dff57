using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend;

/// <summary>
/// The steering-mode button: presses alternate between tilt steering and the on-screen arrows,
/// and the first press after the scene starts always chooses tilt, whatever the truck steered by
/// before. The button's picture shows the mode chosen last.
/// </summary>
public sealed class playuiSteering : Component
{
    private int steeringtiltarrow;

    public Button? ChangeControlButton;

    /// <summary>A third mode picture set with the scene; the alternation never shows it.</summary>
    public Sprite? Steering;

    public Sprite? Tilt;
    public Sprite? Arrows;

    /// <summary>The player truck's vehicle controller, owner of the tilt-steering switch.</summary>
    public VehicleController? Truck;

    public void ChangeControl()
    {
        bool tilt = steeringtiltarrow == 0;
        steeringtiltarrow = tilt ? 1 : 0;
        var image = ButtonImage();
        if (image != null) image.Sprite = tilt ? Tilt : Arrows;
        Truck!.TiltSteering = tilt;
    }

    /// <summary>The picture on the button: an image on its own object, else its first child image.</summary>
    private Image? ButtonImage()
    {
        if (ChangeControlButton == null) return null;
        var go = ChangeControlButton.GameObject;
        var own = go.GetComponent<Image>();
        if (own != null) return own;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject.GetComponent<Image>();
            if (child != null) return child;
        }
        return null;
    }
}
