using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Testing;

/// <summary>
/// The bottle stage's body built in code, shared by the game's tests and the bench: a camera at
/// z = −10 looking along +z, the controller with a horizontal swipe on "Bottle", its glass with a
/// "Holders" parent, a wide trigger inside holding a floor (dropped extras rest in it), a separate
/// chute trigger 6 units behind (a ball falls through and out), and the switched-off full-bottle
/// collider on the clickable layer.
/// </summary>
public static class BottleStageBody
{
    public static readonly Vector3 ChuteAt = new(0f, 0f, 6f);

    /// <summary>Builds the body under the scene's level manager; <paramref name="addHolders"/> fills the holders' parent.</summary>
    public static BottlePouring Build(World w, LevelManager manager, int clickableLayer, Action<SceneObject> addHolders)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(addHolders);
        SceneObject cam = w.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        manager.mainCamera = cam.AddComponent<Camera>();
        manager.clickableLayer = LayerMask.Of(clickableLayer);

        SceneObject root = w.CreateObject("Bottle");
        BottlePouring bottle = root.AddComponent<BottlePouring>();
        SwipeControls swipe = root.AddComponent<SwipeControls>();
        swipe.mainCamera = manager.mainCamera;
        swipe.moveType = SwipeControls.MoveType._2Horizontal;
        manager.bottlePouring = bottle;

        SceneObject glass = root.CreateChild("Glass");
        SceneObject holders = glass.CreateChild("Holders");
        addHolders(holders);

        SceneObject inside = root.CreateChild("Inside");
        BoxCollider insideBox = inside.AddComponent<BoxCollider>();
        insideBox.isTrigger = true;
        insideBox.size = new Vector3(8f, 2f, 8f);
        inside.AddComponent<OnImpactListener>();
        SceneObject chute = root.CreateChild("Chute");
        chute.Transform.LocalPosition = ChuteAt;
        chute.AddComponent<BoxCollider>().isTrigger = true;
        chute.AddComponent<OnImpactListener>();

        SceneObject floor = w.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(8f, 0.2f, 8f);

        SceneObject full = root.CreateChild("Full");
        full.Layer = clickableLayer;
        full.AddComponent<BoxCollider>().size = new Vector3(2f, 3f, 2f);
        full.SetActive(false);

        bottle.mainBottle = glass.Transform;
        bottle.placeHoldersParent = holders.Transform;
        bottle.fullBottleCollider = full.GetComponent<BoxCollider>();
        bottle.fillLiquidRate = 1f;
        bottle.rotateCurve = Curve.Linear(0f, 0f, 1f, 1f);
        bottle.wiggleCurve = Curve.Linear(0f, 0f, 1f, 1f);
        return bottle;
    }
}
