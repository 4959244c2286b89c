using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Destroys its object <see cref="timelife"/> seconds after it is first enabled (one-shot effects).</summary>
public class AutoDestroy : Component
{
    public float timelife;
    bool _scheduled;

    protected override void OnEnable()
    {
        if (_scheduled) return;
        _scheduled = true;
        GameObject.Destroy(timelife);
    }
}
