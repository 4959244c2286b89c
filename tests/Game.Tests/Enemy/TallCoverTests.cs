using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>Soldiers at a low-cover spot whose piece is taller than their aim lean out round it to attack.</summary>
public class TallCoverTests : IDisposable
{
    const string Low = EnemySoldierControl.TagLowCover;
    readonly BattleFixture _f = new();
    public void Dispose() => _f.Dispose();

    // the piece stands a metre in front of the spot, shifted along X; the player is off to the spot's right
    [Theory]
    [InlineData("Enemy_Assault", 1.0f, 0.8f, 0f, false)]   // sandbags: it aims over the top
    [InlineData("Enemy_Assault", 2.3f, 0.8f, 0f, true)]    // a crate stack
    [InlineData("Enemy_Sniper", 1.0f, 0.8f, 0f, false)]
    [InlineData("Enemy_Sniper", 2.3f, 0.8f, 0f, true)]
    [InlineData("Enemy_Sniper", 2.4f, 1.3f, -0.55f, true)] // a wall whose edge is at the marksman's middle
    public void A_soldier_leans_out_only_round_cover_taller_than_its_aim_and_kneels_again_after(string template, float height, float width, float shift, bool leans)
    {
        var spots = _f.Paths(1, Low, Low);
        var piece = new SceneObject("Piece") { Layer = BattleLayers.Cover };
        piece.Transform.Position = spots[1].Position + new Vector3(shift, height / 2, -1f);
        piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, height, 0.8f));
        _f.World.Step(1 / 50f);

        bool sniper = template == "Enemy_Sniper";
        var e = Resources.Instantiate(EnemyTemplates.Prefix + template)!.GetComponent<EnemySoldierControl>()!;
        e.Setup(BattleFixture.Data(_f.Player(), "Path_1", hp: 100000, id: sniper ? 3 : 1));
        Assert.True(_f.World.RunUntil(() => e.currentState == e.AttackState, 40f));
        Assert.Equal(leans ? 2f : 0f, e.SoldierBinding.CoverType);
        Assert.True(_f.World.RunUntil(() => e.currentState == e.CoverState, 40f));
        Assert.Equal(0f, e.SoldierBinding.CoverType);
    }
}
