using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A one-shot visual effect on a child object (muzzle flash, shells, healing glow): playing shows it for its
/// duration. The drawing is whatever the effect's object carries (meshes, particles).
/// </summary>
public class BattleEffect : Component
{
    public float duration = 0.08f;
    public bool hideWhenDone = true;
    public int playCount;
    public bool isPlaying;
    float _left;
    PointLight? _light;
    bool _lightLooked;

    public void Play()
    {
        playCount++;
        isPlaying = true;
        _left = duration;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        // a flash's light shines anew for each shot, even one fired while the last flash is still shown
        if (!_lightLooked) { _light = GameObject.GetComponent<PointLight>(); _lightLooked = true; }
        _light?.Restart();
    }

    public void Stop()
    {
        isPlaying = false;
        if (hideWhenDone && GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) Stop();
    }
}
