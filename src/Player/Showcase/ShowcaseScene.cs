/*
 * Builds a fixed demonstration scene from generated meshes and textures. Register adds Build to a
 * scene list under Name, and Build then fills the world it is given with a camera, a light, a
 * table, a bottle, a sachet and some small extras. Most objects go through Place, which pairs a
 * mesh with a material; the sachet is assembled by hand because its opening needs a skinned
 * renderer. The table top lies at height 0, and the other heights are worked out from that.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Player.Showcase;

/// <summary>
/// A scene built in code that shows every kind of mesh, texture and material the window draws: a
/// glass bottle with liquid at a level, a printed sachet opening at the top, and a few extras on a
/// table. It stands in until scenes are read from content/.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Liquid level of the bottle (0 … 1 of the liquid mesh's height).</summary>
    public const float LiquidLevel = 0.58f;

    /// <summary>
    /// Goes to the liquid shader as _colorA, and LiquidTop as _colorB.
    /// </summary>
    public static readonly Color LiquidBottom = new(1f, 0.46f, 0.5f);
    public static readonly Color LiquidTop = new(1f, 0.74f, 0.46f);
    public static readonly Color TableColor = new(0.98f, 0.84f, 0.72f);

    /// <summary>The bottle's outer wall, (radius, height) from the bottom up.</summary>
    public static readonly Vector2[] BottleProfile =
    [
        new(0f, 0f), new(0.36f, 0f), new(0.42f, 0.05f), new(0.43f, 0.15f), new(0.43f, 0.9f), new(0.4f, 1.02f),
        new(0.3f, 1.14f), new(0.19f, 1.24f), new(0.16f, 1.32f), new(0.16f, 1.5f), new(0.185f, 1.52f), new(0.185f, 1.58f),
    ];

    /// <summary>Adds the scene to the build list.</summary>
    public static int Register(SceneList scenes) => scenes.Add(Name, Build);

    public static void Build(World world)
    {
        SceneObject cam = world.CreateObject("Main Camera");
        // The camera stands 5.2 behind the bottle. Pitched down 14 degrees, its centre line drops
        // about 1.3 on the way and meets the bottle near height 0.75, roughly half of its 1.58.
        cam.Transform.LocalPosition = new Vector3(0f, 2.05f, -4.6f);
        cam.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);
        Camera camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundTop = new Color(0.62f, 0.82f, 0.98f);
        camera.backgroundBottom = new Color(0.99f, 0.87f, 0.92f);

        SceneObject sun = world.CreateObject("Key Light");
        sun.Transform.LocalEulerAngles = new Vector3(48f, 28f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 1.05f;
        light.ambientColor = new Color(0.6f, 0.62f, 0.74f);

        // Nearly transparent at alpha 0.14, so it goes in the transparent queue and the cloth
        // shows through it.
        var shadow = new Material(ShaderNames.Unlit) { Name = "soft shadow", renderQueue = Material.TransparentQueue };
        shadow.color = new Color(0.5f, 0.36f, 0.5f, 0.14f);
        Mesh disc = MeshFactory.Cylinder(0.5f, 0.002f, 32, "shadow disc");

        // The table: a soft cloth with a gingham check.
        var cloth = new Material(ShaderNames.Lit) { Name = "tablecloth" };
        cloth.mainTexture = TextureFactory.Checker(TableColor, new Color(0.95f, 0.74f, 0.74f), 2, 64, 64);
        cloth.mainTextureScale = new Vector2(6f, 6f);
        cloth.SetFloat("_RimStrength", 0.1f);
        // The box is 0.2 thick and centred on its position, so placing it at -0.1 puts its top at
        // height 0.
        SceneObject table = Place(world, "Table", MeshFactory.Box(new Vector3(9f, 0.2f, 9f), "table"), cloth, new Vector3(0f, -0.1f, 0.6f));

        // The bottle: glass wall with the liquid inside, filled through a property block.
        SceneObject bottle = world.CreateObject("Bottle");
        // The liquid, glass and shadow are children placed relative to this object, so moving the
        // bottle means changing this line only.
        bottle.Transform.LocalPosition = new Vector3(0.15f, 0f, 0.6f);
        var liquid = new Material(ShaderNames.Liquid) { Name = "juice" };
        // The liquid's outline is the glass outline without its last two points, the lip. Each
        // radius shrinks by 0.03 to stay inside the wall and each height rises by 0.02 to clear
        // the base: (0.43, 0.9) becomes (0.4, 0.92). The clamp keeps the first point on the axis
        // instead of at -0.03.
        Vector2[] inner = BottleProfile.Take(BottleProfile.Length - 2).Select(p => new Vector2(MathF.Max(0f, p.X - 0.03f), p.Y + 0.02f)).ToArray();
        // Pulls the last point from (0.13, 1.52) onto the axis, which closes the top of the mesh.
        inner[^1] = inner[^1] with { X = 0f };
        SceneObject liquidObj = Place(world, "Liquid", MeshFactory.Lathe(inner, 40, "bottle liquid"), liquid, Vector3.Zero, bottle.Transform);
        var block = new MaterialPropertyBlock();
        MeshRenderer liquidRenderer = liquidObj.GetComponent<MeshRenderer>()!;
        // Reads the renderer's present values first, so the three set below are added to them.
        // They take effect only once the block is handed back with SetPropertyBlock.
        liquidRenderer.GetPropertyBlock(block);
        // The mesh runs from 0.02 to 1.52, so a level of 0.58 puts the surface near height 0.89,
        // just below where the bottle starts to narrow at 0.9.
        block.SetFloat("_LiquidLevel", LiquidLevel);
        block.SetColor("_colorA", LiquidBottom);
        block.SetColor("_colorB", LiquidTop);
        liquidRenderer.SetPropertyBlock(block);
        var glass = new Material(ShaderNames.Glass) { Name = "bottle glass" };
        SceneObject glassObj = Place(world, "Glass", MeshFactory.Lathe(BottleProfile, 40, "bottle"), glass, Vector3.Zero, bottle.Transform);
        var frost = new MaterialPropertyBlock();
        frost.SetFloat("_freezeAmount", 0.22f);
        glassObj.GetComponent<MeshRenderer>()!.SetPropertyBlock(frost);
        // The 0.002 thick disc sits at 0.003, so its underside is 0.001 or more above the cloth
        // and the two do not flicker. Its radius of 0.5 grows to 0.575, which shows around the
        // bottle's 0.43.
        Place(world, "Shadow", disc, shadow, new Vector3(0f, 0.003f, 0f), bottle.Transform).Transform.LocalScale = new Vector3(1.15f, 1f, 1.15f);

        // The sachet, printed and a little open at the top.
        SceneObject sachet = world.CreateObject("Sachet");
        sachet.Transform.LocalPosition = new Vector3(-0.78f, 0.72f, 0.25f);
        sachet.Transform.LocalEulerAngles = new Vector3(-6f, 18f, 9f);
        var print = new Material(ShaderNames.Lit) { Name = "sachet print" };
        print.mainTexture = SachetPrint();
        print.SetFloat("_RimStrength", 0.25f);
        var skin = sachet.AddComponent<SkinnedMeshRenderer>();
        // The mesh is set before the weight, because the weight applies to a blend shape of this
        // mesh.
        skin.sharedMesh = MeshFactory.Sachet(0.72f, 1.1f, 0.16f);
        skin.sharedMaterial = print;
        skin.SetBlendShapeWeight(MeshFactory.SachetOpenShape, 45f);

        // Extras to drop in: fruit, ice, candy.
        Material Lit(string name, Color c)
        {
            // A new material for each call, so a texture set on one extra does not appear on
            // another.
            var m = new Material(ShaderNames.Lit) { Name = name };
            m.color = c;
            return m;
        }
        var candy = Lit("candy", Color.White);
        candy.mainTexture = TextureFactory.Stripes(new Color(1f, 0.6f, 0.72f), new Color(1f, 0.97f, 0.97f), 5, 35f);
        // Extras rest on the table by taking the distance from their centre to their lowest point
        // as height: here the sphere's radius, for the ring its tube radius of 0.065, for the ice
        // half its 0.26 edge.
        Place(world, "Candy", MeshFactory.Sphere(0.17f, 28, 18), candy, new Vector3(-0.35f, 0.17f, -0.55f));
        Place(world, "Ring", MeshFactory.Torus(0.17f, 0.065f, 32, 16), Lit("ring", new Color(1f, 0.85f, 0.4f)), new Vector3(0.55f, 0.065f, -0.7f));
        var ice = Lit("ice", new Color(0.74f, 0.9f, 1f));
        ice.mainTexture = TextureFactory.Noise(new Color(0.85f, 0.95f, 1f), Color.White, 6f, 7);
        SceneObject cube = Place(world, "Ice", MeshFactory.Box(new Vector3(0.26f, 0.26f, 0.26f)), ice, new Vector3(0.95f, 0.13f, -0.2f));
        cube.Transform.LocalEulerAngles = new Vector3(0f, 25f, 0f);
        var mint = Lit("mint", new Color(0.6f, 0.92f, 0.78f));
        mint.mainTexture = TextureFactory.Dots(new Color(0.62f, 0.93f, 0.8f), new Color(0.96f, 1f, 0.98f), 4, 0.22f);
        SceneObject pill = Place(world, "Pill", MeshFactory.Capsule(0.08f, 0.34f), mint, new Vector3(-0.05f, 0.08f, -1.0f));
        // The 90 degrees about z lay the capsule on its side, which is why its height above is the
        // radius 0.08 and not half its length.
        pill.Transform.LocalEulerAngles = new Vector3(0f, 30f, 90f);
        Place(world, "Cone", MeshFactory.Cone(0.13f, 0.3f), Lit("berry", new Color(0.74f, 0.62f, 0.98f)), new Vector3(-1.05f, 0.15f, -0.55f));
        var cup = Lit("cup", Color.White);
        cup.mainTexture = TextureFactory.Gradient(new Color(0.55f, 0.75f, 1f), new Color(0.95f, 0.98f, 1f));
        Place(world, "Cup", MeshFactory.Cylinder(0.2f, 0.42f, 32), cup, new Vector3(1.05f, 0.21f, 1.2f));
        _ = table;
    }

    /// <summary>
    /// Creates an object with a mesh and a material. The position is local to the parent, or to the
    /// world without one; the object is returned so the caller can still turn or scale it.
    /// </summary>
    private static SceneObject Place(World world, string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }

    /// <summary>Soft stripes with a dotted band across the middle: the sachet's print.</summary>
    private static Texture SachetPrint()
    {
        // Both textures must be 128 by 128, since the loop below copies whole rows at the same
        // offsets in each.
        Texture stripes = TextureFactory.Stripes(new Color(0.55f, 0.8f, 1f), new Color(0.72f, 0.88f, 1f), 6, 90f, 128, 128);
        Texture dots = TextureFactory.Dots(new Color(1f, 0.98f, 0.9f), new Color(1f, 0.55f, 0.62f), 6, 0.28f, 128, 128);
        byte[] px = stripes.Pixels.ToArray();
        ReadOnlySpan<byte> band = dots.Pixels;
        // Replaces rows 44 to 83, leaving 44 striped rows on either side. A row is 128 pixels of 4
        // bytes, 512 in all, so the copy starts at byte 22528.
        for (int y = 44; y < 84; y++) band.Slice(y * 128 * 4, 128 * 4).CopyTo(px.AsSpan(y * 128 * 4));
        // The edits were made in a copy, so they must be written back before the texture shows
        // them.
        stripes.SetPixels(px);
        stripes.Name = "sachet print";
        return stripes;
    }
}
