/*
 * Keys the framings that CameraControl stores in its dictionary and switches between.
 */
namespace Bulwark.Game;

/// <summary>The rig's framings.</summary>
public enum CameraStateType
{
    NORMAL = 1,
    RIGHT_AIM = 2,
    LEFT_AIM = 3,
    RIGHT_AIM_TO_LEFT = 4,
    LEFT_AIM_TO_RIGHT = 5,
    NORMAL_RIGHT = 6,
    NORMAL_LEFT = 7,
    SNIPER_AIM = 8,
}
