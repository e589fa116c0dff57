using System.Numerics;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The squad heard: boots on the ground while the soldiers walk (from where they are), and the
/// tailgate when they have climbed aboard and when they get off (the seated squad appearing and
/// going).
/// </summary>
public sealed class SquadSounds : Component
{
    /// <summary>The squad on foot, and the squad seated on the truck.</summary>
    public GameObject? Walkers, Seated;

    /// <summary>A spatial source on the walkers, and one at the truck's tailgate.</summary>
    public AudioSource? Steps, Tailgate;

    /// <summary>Seconds between footfalls (several soldiers: a quick patter).</summary>
    public float StepEvery = 0.16f;

    private Vector3 lastPosition;
    private bool seatedWas, walkersWere;
    private float stepTimer;
    private int stepCount;

    protected override void OnSceneStart()
    {
        seatedWas = Seated is { ActiveInHierarchy: true };
        walkersWere = false;
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale < 0.01f) return;
        bool seated = Seated is { ActiveInHierarchy: true };
        if (seated != seatedWas)
        {
            if (Tailgate != null)
            {
                Tailgate.Pitch = seated ? 1f : 0.92f;
                Tailgate.Play();
            }
            seatedWas = seated;
        }

        bool walking = Walkers is { ActiveInHierarchy: true };
        if (!walking) { walkersWere = false; return; }
        var p = Walkers!.Transform.Position;
        if (!walkersWere) { lastPosition = p; walkersWere = true; return; }
        float moved = Vector3.Distance(p, lastPosition);
        lastPosition = p;
        if (moved < 1e-4f || Time.DeltaTime <= 0f) return;
        stepTimer -= Time.DeltaTime;
        if (stepTimer > 0f || Steps == null) return;
        // Footfalls a little uneven in time and pitch, as several boots are.
        stepCount++;
        stepTimer = StepEvery * (0.8f + 0.4f * Hash(stepCount));
        Steps.Pitch = 0.85f + 0.3f * Hash(stepCount * 7 + 3);
        Steps.Volume = 0.5f + 0.3f * Hash(stepCount * 13 + 1);
        Steps.Play();
    }

    private static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 15;
        return (x & 0xFFFF) / 65535f;
    }
}
