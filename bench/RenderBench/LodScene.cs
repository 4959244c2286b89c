using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Not a benchmark: a map seen from the player's cover with soldiers standing from a few metres to far off, to compare
/// pictures. "fine" draws every mesh with all its facets (copies without a coarser version) wherever it is.
/// </summary>
static class LodScene
{
    public const string Usage = "lod [map] [screenshot.png] [fine]";

    public static int Run(string[] args)
    {
        string layout = args.Length > 0 ? args[0] : "Map_008";
        string shot = args.Length > 1 ? args[1] : "lod.png";
        bool fine = args.Contains("fine");
        using var world = World.CreateHeadless(seed: 3);
        BattleLayers.Define();
        PlayerContent.RegisterAll();
        EnemyTemplates.RegisterAll();
        MissionMaps.RegisterAll();
        MapViewer.Build(layout, enemies: 0);
        var cam = Camera.Main!.Transform;
        var ahead = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        float[] distances = [4, 7, 11, 16, 22, 30, 40];
        for (int i = 0; i < distances.Length; i++)
        {
            var root = new SceneObject("Soldier_" + i);
            var at = cam.Position + ahead * distances[i] + side * ((i % 2 == 0 ? -1 : 1) * (1 + distances[i] * 0.12f));
            root.Transform.Position = new Vector3(at.X, 0, at.Z);
            root.Transform.LookAt(new Vector3(cam.Position.X, 0, cam.Position.Z));
            SoldierModel.Build(root);
        }
        var renderers = new List<MeshRenderer>();
        world.FrameEnded += () =>
        {
            if (!fine || Time.FrameCount != 2) return;
            world.CollectActive(renderers);
            var copies = new Dictionary<Mesh, Mesh>();
            foreach (var r in renderers)
                if (r.Mesh is { CoarseError: > 0 } m)
                    r.Mesh = copies.TryGetValue(m, out var c) ? c : copies[m] = new Mesh(m.Positions, m.Normals, m.Colors, m.Indices, m.Name);
        };
        // long enough for the still pieces to be merged
        return new RaylibHost(world, new RaylibHostOptions { MaxFrames = 200, ScreenshotPath = shot }).Run();
    }
}
