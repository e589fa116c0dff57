using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Mission.Squad;

/// <summary>
/// The squad's figures on the ground: the waiting squad shows until it is called (and never while
/// the squad is on foot or seated), and each figure stands on the ground under it as the squad
/// walks, so a slope between the squad and the truck does not swallow their feet.
/// </summary>
public sealed class SquadOnGround : Component
{
    public Func<float, float, float> Height = (_, _) => 0f;
    public GameObject Waiting = null!;
    public GameObject Walkers = null!;
    public GameObject OnFoot = null!;
    public GameObject Seated = null!;

    protected override void OnLateFrame()
    {
        bool waiting = !OnFoot.ActiveSelf && !Seated.ActiveSelf && !Mission.CargoController.DestinationOn;
        if (Waiting.ActiveSelf != waiting) Waiting.SetActive(waiting);
        if (waiting) Snap(Waiting.Transform);
        else if (OnFoot.ActiveInHierarchy) Snap(Walkers.Transform);
    }

    private void Snap(Transform group)
    {
        for (int i = 0; i < group.ChildCount; i++)
        {
            var figure = group.GetChild(i);
            var p = figure.Position;
            figure.Position = new Vector3(p.X, Height(p.X, p.Z), p.Z);
        }
    }
}
