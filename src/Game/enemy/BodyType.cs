namespace Bulwark.Game;

/// <summary>Hittable body parts of an enemy.</summary>
public enum BodyType { HEAD = 1, UP_BODY = 2, DOWN_BODY = 3, NORMAL = 4 }
