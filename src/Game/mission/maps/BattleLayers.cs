using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The physics layers and surface tags of mission maps and soldiers.</summary>
public static class BattleLayers
{
    public const int Ground = 8;
    public const int Cover = 9;
    public const int Enemy = 10;
    /// <summary>Armoured enemy parts (metal impacts damage them).</summary>
    public const int EnemyArmour = 11;
    public const int Player = 12;
    public const int Weapon = 13;
    public const int Projectile = 14;
    /// <summary>Big obstacles that an enemy's cover change may not cross.</summary>
    public const int CoverBlock = 15;

    public const string TagConcrete = "Concrete";
    public const string TagDirt = "Dirt";
    public const string TagSand = "Sand";
    public const string TagSnow = "Snow";
    public const string TagWood = "Wood";
    public const string TagMetal = "Metal";
    public const string TagWater = "Water";
    public const string TagSoftBody = "SoftBody";
    public const string TagPlayer = "Player";

    /// <summary>Every tag a bullet can meet on a map or a soldier.</summary>
    public static readonly string[] SurfaceTags = { TagConcrete, TagDirt, TagSand, TagSnow, TagWood, TagMetal, TagWater, TagSoftBody, TagPlayer };

    static readonly (int layer, string name)[] Names =
    {
        (Ground, "Ground"), (Cover, "Cover"), (Enemy, "Enemy"), (EnemyArmour, "EnemyArmour"), (Player, "Player"),
        (Weapon, "Weapon"), (Projectile, "Projectile"), (CoverBlock, "CoverBlock"),
    };

    /// <summary>Names the layers, leaving alone any name or slot another part of the game set first.</summary>
    public static void Define()
    {
        foreach (var (layer, name) in Names)
            if (PhysicsLayers.NameToLayer(name) < 0 && PhysicsLayers.LayerToName(layer).Length == 0) PhysicsLayers.Define(layer, name);
        // ragdoll limbs, guns and projectiles do not push the soldiers around
        PhysicsLayers.IgnoreLayerCollision(Projectile, Projectile);
        PhysicsLayers.IgnoreLayerCollision(Projectile, Enemy);
        PhysicsLayers.IgnoreLayerCollision(Weapon, Player);
    }

    /// <summary>What enemy bullets, rockets and grenades can hit: everything but enemies, guns and projectiles.</summary>
    public static int EnemyShotMask => PhysicsLayers.DefaultRaycastLayers & ~(1 << Enemy) & ~(1 << EnemyArmour) & ~(1 << Weapon) & ~(1 << Projectile);
}
