using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A pooled hit effect: plays its sound and returns to its pool after its life time.</summary>
public class ImpactPlayer : Component
{
    public const string OnWait = nameof(OnWait);

    public float lifeTime = 2f;
    public AudioSource? audio;
    public AudioClip? impactSFX;
    public string poolName = "";
    public ParticleBurst? burst;

    public void Setup(string namePool) => poolName = namePool;

    public void OnSpawned()
    {
        audio?.PlayOneShot(impactSFX);
        burst?.Play();
        StartSequence(OnWait, WaitBody());
    }

    public void OnDespawned() => StopSequence(OnWait);

    IEnumerator<Wait> WaitBody()
    {
        yield return Wait.Seconds(lifeTime);
        var pool = PoolManager.GetPool(poolName);
        if (pool != null) pool.OnInactive(GameObject);
        else GameObject.SetActive(false);
    }
}
