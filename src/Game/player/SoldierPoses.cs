namespace Bulwark.Game;

/// <summary>The soldier's clips, keyed in code as bone rotations of the model's skeleton.</summary>
public static class SoldierPoses
{
    public static void Apply(SoldierAnimator animator, float dt) { }
}
