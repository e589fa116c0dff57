using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// Keeps the player's choice of driving-camera view across levels and runs: the saved view is put
/// on the camera when the scene starts, and each change is saved under
/// <see cref="SavedKeys.CameraView"/>. A saved name that is not a view falls back to the chase view
/// with one warning (the default is written back, so the warning is not repeated).
/// </summary>
public sealed class DrivingCameraView : Component
{
    public ChaseCamera Camera = null!;

    private Action<CameraView>? onChanged;

    /// <summary>The stored names of the views, by <see cref="CameraView"/> value.</summary>
    public static readonly string[] Names = ["chase", "far-chase", "cab", "high"];

    public static CameraView Default => CameraView.Chase;

    public static string NameOf(CameraView view) => Names[(int)view];

    /// <summary>The view of a stored name, or null when the name is not one.</summary>
    public static CameraView? Parse(string? name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return (CameraView)i;
        return null;
    }

    protected override void OnSceneStart()
    {
        var settings = PlayerSettings.For(Engine);
        string? stored = settings.CameraViewName;
        CameraView view;
        if (stored == null) view = Default;
        else if (Parse(stored) is { } known) view = known;
        else
        {
            Log.Warning($"Saved camera view '{stored}' is not one of {string.Join(", ", Names)}; using {NameOf(Default)}");
            view = Default;
            settings.CameraViewName = NameOf(view);
        }
        Camera.View = view;
        onChanged ??= Save;
        Camera.ViewChanged += onChanged;
    }

    protected override void OnDestroyed()
    {
        if (onChanged != null) Camera.ViewChanged -= onChanged;
    }

    private void Save(CameraView view) => PlayerSettings.For(Engine).CameraViewName = NameOf(view);
}
