using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Game;

/// <summary>
/// Base of the match tests: a fresh headless host with the real content's bundles, the hole layers'
/// collision matrix, the tables loaded and the match manager made.
/// </summary>
public abstract class MatchTest : GameHostTest
{
    protected MatchTest()
    {
        SAssetBundleManager.SetAssetBundlePath(MatchContent.BundlesFolder);
        // The layer names and collision matrix of the hole layers, as the program applies them at boot.
        ApplyProjectSettings();
        ConfigMgr.Init();
        Manager = SceneMgr.Instance;
    }

    protected SceneMgr Manager { get; }

    protected PhysicsWorld Physics => PhysicsWorld.For(Host);

    /// <summary>A flat city ground on the default layer, its top at y 0.</summary>
    protected static SceneObject Ground()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
        return ground;
    }

    /// <summary>A hole of the roster's default model and skin <paramref name="skin"/>, on <paramref name="layer"/>.</summary>
    protected static T Hole<T>(Vector3 position, int layer = HoleLayers.Player, int skin = 0, string name = "Hole") where T : BaseHole
    {
        var info = new HoleInfoVo { HoleName = name, HoleType = "Hole_1", SkinName = "Skin_" + skin, SkinColor = "FF6B6B" };
        var hole = PlayerPool.LoadPlayer<T>(info);
        hole.Transform.Position = position;
        hole.SetLayer(layer);
        return hole;
    }

    /// <summary>A swallowable object from the city templates ("Prefabs/City/" + <paramref name="template"/>).</summary>
    protected static BaseBuilding Building(string template, Vector3 position, float yaw = 0f)
    {
        var prefab = SResources.Load<SceneObject>("Prefabs/City/" + template, LoadType.AssetBundle)
                     ?? throw new InvalidOperationException("no template " + template);
        var obj = SceneObject.Instantiate(prefab);
        obj.Name = template;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return obj.AddComponent<BaseBuilding>();
    }

    /// <summary>Sets the hole's level at once, as if it had grown there.</summary>
    protected void AtLevel(BaseHole hole, int level)
    {
        hole.HoleLevel = level;
        hole.SetHole(level);
        Host.StepSeconds(0.3f);
    }
}
