using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Slow motion on request; the time scale then climbs back to 1 over <see cref="slowDownLength"/> real seconds.</summary>
public class TimeManager : Component
{
    public float slowDownFactor = 0.5f;
    public float slowDownLength = 0.5f;

    public void DoSlowMotion()
    {
        Time.TimeScale = slowDownFactor;
        Time.FixedDeltaTime = Time.TimeScale * 0.01f;
    }

    protected override void Update()
    {
        float before = Time.TimeScale;
        float length = slowDownLength > 0 ? slowDownLength : 1e-3f;
        Time.TimeScale = Math.Clamp(before + (1f / length) * Time.UnscaledDeltaTime, 0f, 1f);
        // only a change is worth a line; at rest the scale stays 1 every frame
        if (Time.TimeScale != before) Log.Debug("TimeScale " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
