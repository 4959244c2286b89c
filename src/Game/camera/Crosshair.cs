using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A gun's crosshair: pieces that spread from the centre with the gun's spread.</summary>
public class Crosshair : Component
{
    public UIRect[] trans = [];
    public Vector2[] dirs = [];
    public float speed = 3f;
    public float rate = 2f;
    public float disOrigin = 12f;
    public float disMax = 60f;
    public float distance;
    bool _visible = true;

    protected override void Awake() => distance = disOrigin;

    public bool Visible => _visible;

    /// <summary>Hides or shows the whole crosshair (reloads, death).</summary>
    public void SetVisible(bool visible)
    {
        _visible = visible;
        GameObject.SetActive(visible);
    }

    /// <summary>Shows or hides one piece (0 the cross, 1 the scope overlay for the sniper).</summary>
    public void SetPiece(int index, bool visible)
    {
        if (index >= 0 && index < trans.Length) trans[index].GameObject.SetActive(visible);
    }

    protected override void Update()
    {
        distance = Math.Clamp(MathUtil.Lerp(distance, InputManager.crosshairDamping * rate, Time.DeltaTime * speed), disOrigin, disMax);
        int n = Math.Min(trans.Length, dirs.Length);
        for (int i = 0; i < n; i++) trans[i].AnchoredPosition = distance * dirs[i];
    }
}
