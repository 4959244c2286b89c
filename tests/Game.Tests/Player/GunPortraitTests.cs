/*
 * Goes through guns 1 to 16 in one headless world, comparing portraits by a hash of their pixels
 * and mesh counts with the design's parts.
 */
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Player;

/// <summary>The shop's gun pictures come from the mission models, and no two guns look the same.</summary>
public class GunPortraitTests
{
    [Fact]
    public void Every_gun_has_its_own_picture_and_the_mission_model_has_every_designed_part()
    {
        using var world = World.CreateHeadless();
        var seen = new Dictionary<string, int>();
        for (int id = 1; id <= 16; id++)
        {
            var picture = GunModels.Portrait(id, 128, 56);
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(picture.Pixels));
            // Equal hashes mean identical pixels, so near look-alikes pass; the stored id names
            // the earlier gun in the message.
            Assert.False(seen.TryGetValue(hash, out int other), $"gun {id} looks like gun {other}");
            seen[hash] = id;

            var root = new SceneObject("gun");
            GunModels.Build(root, id);
            // Inactive renderers count too, so a hidden part is not missed.
            Assert.Equal(GunModels.Design(id).Parts.Count, root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count);
        }
    }
}
