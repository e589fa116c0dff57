using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes;

/// <summary>
/// Hands the level flow the references its rows name: the switchable objects and the ten terrain
/// texture sets. The gameplay scene and the test scenes wire them through here, so a scene never
/// assigns them field by field in a copy of its own.
/// </summary>
public static class LevelFlowWiring
{
    public const int TextureSetCount = 10;

    /// <summary>Gives <paramref name="levels"/> the object of each switchable that a row may switch.</summary>
    public static void Switchables(LevelsHandler levels, Func<Switchable, GameObject> objectOf)
    {
        levels.Stop1 = objectOf(Switchable.Stop1); levels.Stop2 = objectOf(Switchable.Stop2); levels.Stop3 = objectOf(Switchable.Stop3);
        levels.Stop4 = objectOf(Switchable.Stop4); levels.Stop5 = objectOf(Switchable.Stop5); levels.Stop6 = objectOf(Switchable.Stop6);
        levels.Stop11 = objectOf(Switchable.Stop11); levels.Stop22 = objectOf(Switchable.Stop22); levels.Stop33 = objectOf(Switchable.Stop33);
        levels.Stop44 = objectOf(Switchable.Stop44); levels.Stop55 = objectOf(Switchable.Stop55); levels.Stop66 = objectOf(Switchable.Stop66);
        levels.fourthHouse = objectOf(Switchable.fourthHouse);
        levels.FirstHouse = objectOf(Switchable.FirstHouse);
        levels.SecondHouse = objectOf(Switchable.SecondHouse);
        levels.WAterHAndlerCollider = objectOf(Switchable.WAterHAndlerCollider);
        levels.Rain = objectOf(Switchable.Rain);
        levels.Water = objectOf(Switchable.Water);
        levels.Snow = objectOf(Switchable.Snow);
    }

    /// <summary>Gives <paramref name="levels"/> its texture sets: <paramref name="sets"/>[0] is set 1.</summary>
    public static void TextureSets(LevelsHandler levels, IReadOnlyList<Texture[]> sets)
    {
        if (sets.Count != TextureSetCount) throw new ArgumentException($"the level rows use {TextureSetCount} texture sets, not {sets.Count}", nameof(sets));
        (levels.tex1, levels.tex2, levels.tex3, levels.tex4, levels.tex5) = (sets[0], sets[1], sets[2], sets[3], sets[4]);
        (levels.tex6, levels.tex7, levels.tex8, levels.tex9, levels.tex10) = (sets[5], sets[6], sets[7], sets[8], sets[9]);
    }
}
