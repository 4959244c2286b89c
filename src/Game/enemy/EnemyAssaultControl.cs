using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The assault soldier: walks in, takes cover, leans out to fire, throws grenades, changes cover.</summary>
public class EnemyAssaultControl : EnemyControl
{
    public override void Setup(EnemyCreateData data) => base.Setup(data);

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos) { }
}
