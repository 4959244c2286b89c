/*
 * Keeps animation parameters by name and runs the soldier's one-shot clips on simple clocks.
 * SetTrigger counts the request and restarts the matching clock; reload, gun change and grenade
 * also start a timed sequence that calls the event receiver. LateUpdate advances the clocks and
 * then hands this component to SoldierPoses to pose the model. Clocks and event sequences run
 * separately, so a changed event time or clip length must suit both.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The soldier's animation controller: named float, bool and trigger parameters, the clip events the soldier
/// listens to, and the pose of the model's bones keyed in code (<see cref="SoldierPoses"/>).
/// </summary>
public class SoldierAnimator : Component
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, bool> _bools = new();
    /// <summary>
    /// Counts requests instead of holding a flag, so nothing here consumes or resets a trigger.
    /// </summary>
    readonly Dictionary<string, int> _triggers = new();
    readonly Dictionary<string, int> _hashes = new();

    /// <summary>Receives the clip events (the soldier's logic component).</summary>
    public PlayerControl? eventReceiver;
    public SoldierRig? rig;
    public float aimWeight;
    public float limbWeight = 1f;
    public Transform? limbTarget;
    /// <summary>Where the spine aims (the camera's aim point while aiming).</summary>
    public Transform? aimTarget;

    // clip lengths and their event times, in seconds
    public const float ChangeGunClip = 0.9f, SwapEventTime = 0.45f;
    public const float GrenadeClip = 1.2f, GrenadeReleaseTime = 0.65f;
    public const float ReloadSoundTime = 0.35f, ReloadCockTime = 1.1f;
    public const float FireClip = 0.12f, DeathClip = 1.2f;

    /// <summary>Seconds since each one-shot clip started (negative: not playing).</summary>
    public float fireTime = -1, reloadTime = -1, changeGunTime = -1, grenadeTime = -1, deathTime = -1, snapTime = -1;

    /// <summary>
    /// A rig assigned beforehand is kept.
    /// </summary>
    protected override void Awake() => rig ??= GameObject.GetComponent<SoldierRig>();

    public void CacheParameters(IEnumerable<string> names)
    {
        foreach (var n in names) _hashes[n] = StringComparer.Ordinal.GetHashCode(n);
    }

    public void SetFloat(string name, float v) => _floats[name] = v;
    public void SetBool(string name, bool v) => _bools[name] = v;
    /// <summary>
    /// A name that was never set reads as 0, and GetBool likewise gives false.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    /// <summary>How many times a trigger has been set.</summary>
    public int TriggerCount(string name) => _triggers.GetValueOrDefault(name);

    /// <summary>
    /// An unlisted name is only counted; the listed ones also restart their clock from 0, even in
    /// mid-clip.
    /// </summary>
    public void SetTrigger(string name)
    {
        _triggers[name] = _triggers.GetValueOrDefault(name) + 1;
        switch (name)
        {
            case "Fire": fireTime = 0; break;
            case "SnapCover": snapTime = 0; break;
            // Stopping the sequences cancels clip events still to come, so a soldier killed before
            // the 0.65 second release throws no grenade.
            case "Dead": deathTime = 0; StopAllSequences(); break;
            case "Reload":
                reloadTime = 0;
                StartSequence("Clip_Reload", ReloadClip());
                break;
            case "ChangeGun":
                changeGunTime = 0;
                StartSequence("Clip_ChangeGun", ChangeGunClipBody());
                break;
            case "Grenade":
                grenadeTime = 0;
                StartSequence("Clip_Grenade", GrenadeClipBody());
                break;
        }
    }

    IEnumerator<Wait> ReloadClip()
    {
        yield return Wait.Seconds(ReloadSoundTime);
        eventReceiver?.OnReloadSFX_AnimEvent();
        // Waits add up, so the second covers only the difference: 1.1 - 0.35 = 0.75 seconds after
        // the first event.
        yield return Wait.Seconds(ReloadCockTime - ReloadSoundTime);
        eventReceiver?.OnReloadSFX_AnimEvent_Cock();
    }

    IEnumerator<Wait> ChangeGunClipBody()
    {
        yield return Wait.Seconds(SwapEventTime);
        eventReceiver?.BeginAnimSwapGun();
        // Waits out the rest of the clip, so the end event arrives at 0.9 seconds, when the gun
        // change is over.
        yield return Wait.Seconds(ChangeGunClip - SwapEventTime);
        eventReceiver?.EndAnimSwapGun();
    }

    IEnumerator<Wait> GrenadeClipBody()
    {
        yield return Wait.Seconds(GrenadeReleaseTime);
        // Called once per completed wait, at the release point and not at the end of the 1.2
        // second clip.
        eventReceiver?.OnGrenade();
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        Advance(ref fireTime, FireClip, dt);
        Advance(ref snapTime, 0.3f, dt);
        Advance(ref reloadTime, 1.6f, dt);
        Advance(ref changeGunTime, ChangeGunClip, dt);
        Advance(ref grenadeTime, GrenadeClip, dt);
        // Unlike the other clocks, this one stops at the clip's end and stays there, so deathTime
        // remains non-negative and the death still counts as playing.
        if (deathTime >= 0) deathTime = MathF.Min(deathTime + dt, DeathClip);
        // Comes after the clocks so that the pose uses this frame's times.
        SoldierPoses.Apply(this, dt);
    }

    /// <summary>
    /// Negative means idle and is left alone; passing the length resets the clock to -1. With 0.05
    /// second frames the 0.12 second fire clip reads 0.05, 0.10, then -1.
    /// </summary>
    static void Advance(ref float t, float length, float dt)
    {
        if (t < 0) return;
        t += dt;
        if (t > length) t = -1;
    }
}
