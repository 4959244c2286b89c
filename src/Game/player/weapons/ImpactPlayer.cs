using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A pooled hit effect: plays its sound and returns to its pool after its life time.</summary>
public class ImpactPlayer : Component, IPoolListener
{
    public const string OnWait = nameof(OnWait);

    public float lifeTime = 2f;
    public AudioSource? audio;
    public AudioClip? impactSFX;
    public string poolName = "";
    public ParticleBurst? burst;

    public void Setup(string namePool) => poolName = namePool;

    /// <summary>Seconds left before the effect goes back to its pool (the OnWait timer).</summary>
    public float waitLeft = -1;

    public void OnSpawned()
    {
        audio?.PlayOneShot(impactSFX);
        burst?.Play();
        waitLeft = lifeTime;
    }

    public void OnDespawned() => waitLeft = -1;

    protected override void Update()
    {
        if (waitLeft < 0) return;
        waitLeft -= Time.DeltaTime;
        if (waitLeft > 0) return;
        waitLeft = -1;
        var pool = PoolManager.GetPool(poolName);
        if (pool != null) pool.OnInactive(GameObject);
        else GameObject.SetActive(false);
    }
}
