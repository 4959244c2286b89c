using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>On each hittable collider of an enemy: forwards hits with the body part's type.</summary>
public class EnemyOnDamage : Component
{
    public BodyType bodyType = BodyType.NORMAL;
    public EnemyControl? parent;

    /// <summary>Called by the player's bullets and grenades.</summary>
    public void OnHit(int damage, Vector3 force, Vector3 pos)
    {
        parent ??= GameObject.GetComponentInParent<EnemyControl>();
        if (parent == null)
        {
            Log.Error($"'{GameObject.Name}' takes hits but has no enemy above it.");
            return;
        }
        parent.OnHit(damage, bodyType, GameObject.GetComponent<Rigidbody>(), force, pos);
    }
}
