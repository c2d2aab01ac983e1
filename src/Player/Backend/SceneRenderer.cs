using System.Reflection;
using System.Numerics;
using Fizzbottle.Engine;
using Raylib_cs;
using EngineColor = Fizzbottle.Engine.Color;
using EngineMaterial = Fizzbottle.Engine.Material;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Draws a world's scene: the camera's soft gradient backdrop, opaque renderers (copies of one mesh
/// and material in one instanced draw, closed meshes without their inside faces), the particles,
/// then transparent ones back to front, and the debug shapes when asked. Reads the rendering model each frame and
/// keeps nothing of the game's state.
/// </summary>
internal sealed partial class SceneRenderer
{
    private static readonly EngineColor DefaultLight = new(1f, 0.97f, 0.92f);
    private static readonly EngineColor DefaultAmbient = new(0.58f, 0.6f, 0.7f);

    internal const int CullGlFront = 0;
    internal const int CullGlBack = 1;
    private const int NoCull = -1;

    private readonly ShaderLibrary shaders;
    private readonly GpuMeshCache meshes;
    private readonly TextureCache textures;
    private readonly ClosedMeshes closedMeshes = new();
    // A cached delegate: sorting through an IComparer makes a new delegate every call.
    private static readonly Comparison<DrawItem> Order = CompareDrawItems;
    private DrawItem[] opaque = new DrawItem[64];
    private DrawItem[] transparent = new DrawItem[32];
    private int opaqueCount, transparentCount;
    private Vector3 lightDir, lightColor, ambient, viewPos;
    private Matrix4x4 viewProjection;
    private int cullNow = NoCull;
    private long frame;

    /// <summary>A renderer drawing with <paramref name="resources"/>, which keep owning what they hold.</summary>
    public SceneRenderer(GpuResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        shaders = resources.Shaders;
        meshes = resources.Meshes;
        textures = resources.Textures;
        instances = resources.Instances;
        Particles = resources.Particles;
    }

    public GpuMeshCache Meshes => meshes;

    public TextureCache Textures => textures;

    /// <summary>Frames drawn so far (the textures' and meshes' clock).</summary>
    public long Frame => frame;

    /// <summary>Draws the particles inside the 3D pass, after the opaque meshes, so what stands in front hides them.</summary>
    public ParticlePainter? Particles { get; set; }

    public ShaderLibrary Shaders => shaders;

    /// <summary>
    /// Opaque parts of closed meshes skip their inside faces when the eye is outside them (the
    /// default); off, every face is drawn, for comparing the two.
    /// </summary>
    public bool SkipInsideFaces { get; set; } = true;

    /// <summary>
    /// Solid draws go on without blending and a cut liquid only within the screen rectangle of its
    /// filled part (the default); off, everything blends and every pixel of every mesh is visited.
    /// </summary>
    public bool SpareRasterWork { get; set; } = true;

    /// <summary>
    /// The backdrop and then the opaque pass go to the driver as soon as each is drawn (the
    /// default), so a software rasteriser fills their pixels while the rest of the frame is still
    /// being sent; off, the whole frame goes at once when it is shown.
    /// </summary>
    public bool StartRasterEarly { get; set; } = true;

    /// <summary>Opaque draws of the last frame that skipped their inside faces.</summary>
    public int LastInsideFacesSkipped => insideFacesSkipped;

    private int insideFacesSkipped;

    /// <summary>
    /// Renderers wholly outside the camera's view are skipped (the default); off, every one is
    /// drawn, for comparing the two.
    /// </summary>
    public bool CullOutsideView { get; set; } = true;

    /// <summary>
    /// Generated meshes seen small are drawn with a coarser version whose outline stays within half
    /// a pixel of theirs (the default); off, always the full mesh.
    /// </summary>
    public bool ChooseDetail { get; set; } = true;

    /// <summary>
    /// Every renderer its own blended draw of its full mesh with both faces, nothing skipped: the
    /// frame as drawn before batching, for comparing the look and the cost.
    /// </summary>
    public bool PlainDraws
    {
        get => !Instancing && !SkipInsideFaces && !CullOutsideView && !CullHidden && !ChooseDetail && !SpareRasterWork && !StartRasterEarly && !SkipBackFacing;
        set => Instancing = SkipInsideFaces = CullOutsideView = CullHidden = ChooseDetail = SpareRasterWork = StartRasterEarly = SkipBackFacing = !value;
    }

    /// <summary>Renderers of the last frame skipped for lying outside the view.</summary>
    public int LastOutsideView => outsideView;

    /// <summary>Renderers of the last frame drawn with a coarser version of their mesh.</summary>
    public int LastCoarser => coarserDrawn;

    private int outsideView, coarserDrawn, trianglesDrawn;

    /// <summary>Triangles sent to the driver in the last frame, each pass of a two-pass draw counted.</summary>
    public int LastTriangles => trianglesDrawn;

    // A stamp far in the future: what is prepared stays in the caches until it is first drawn.
    private const long PinnedUntilDrawn = long.MaxValue / 4;
    private readonly Queue<Renderer> toPrepare = [];
    private readonly List<Renderer> sceneRenderers = [];
    private readonly Queue<Engine.Texture> texturesToPrepare = [];
    private readonly List<Engine.Transform> prepareWalk = [];

    /// <summary>
    /// Queues every renderer of the scene, switched on or not, to have its meshes and textures on
    /// the GPU before it is first drawn: a stage that appears later then costs its frame nothing.
    /// </summary>
    public void QueuePreparation(World world)
    {
        toPrepare.Clear();
        sceneRenderers.Clear();
        texturesToPrepare.Clear();
        // What the last scene prepared but never drew may go now, like anything else left unused.
        meshes.Unpin(frame);
        textures.Unpin(frame);
        foreach (SceneObject root in world.Roots)
        {
            prepareWalk.Clear();
            root.Transform.CollectDescendants(prepareWalk, includeSelf: true);
            foreach (Engine.Transform t in prepareWalk)
            {
                IReadOnlyList<Component> components = t.SceneObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    // Textures the game hands to renderers later (a sachet's print) are fields of its components.
                    foreach (LevelField f in TextureFieldsOf(components[i].GetType()))
                    {
                        object? value = f.GetValue(components[i]);
                        if (value is Engine.Texture one) texturesToPrepare.Enqueue(one);
                        else if (value is IEnumerable<Engine.Texture?> many)
                        {
                            foreach (Engine.Texture? each in many)
                            {
                                if (each is not null) texturesToPrepare.Enqueue(each);
                            }
                        }
                    }
                    if (components[i] is not Renderer r) continue;
                    toPrepare.Enqueue(r);
                    sceneRenderers.Add(r);
                }
            }
        }
    }

    /// <summary>True while renderers or textures queued by <see cref="QueuePreparation"/> wait for their upload.</summary>
    public bool IsPreparing => toPrepare.Count > 0 || texturesToPrepare.Count > 0;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LevelField[]> TextureFields = new();

    private static LevelField[] TextureFieldsOf(Type type) => TextureFields.GetOrAdd(type, static t =>
        [.. LevelFields.Of(t).Where(f => typeof(Engine.Texture).IsAssignableFrom(f.FieldType) || typeof(IEnumerable<Engine.Texture?>).IsAssignableFrom(f.FieldType))]);

    /// <summary>Uploads queued renderers' meshes and textures for at most <paramref name="budgetSeconds"/> (at least one when above zero).</summary>
    public void Prepare(double budgetSeconds)
    {
        if (!IsPreparing || budgetSeconds <= 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (toPrepare.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < budgetSeconds)
        {
            Renderer r = toPrepare.Dequeue();
            if (r.IsDestroyed || r.DrawnMesh is not { VertexCount: > 0 } mesh) continue;
            meshes.GetParts(r, mesh, PinnedUntilDrawn);
            // The coarser versions too, so a copy moving away never waits for one.
            if (ChooseDetail && r is not SkinnedMeshRenderer)
            {
                for (int c = 0; c < mesh.CoarserCount; c++) meshes.GetParts(r, mesh.Coarser(c), PinnedUntilDrawn);
            }
            foreach (EngineMaterial? m in r.sharedMaterials)
            {
                if (m is null) continue;
                shaders.Get(m.ShaderName);
                textures.Get(r.GetDrawnTexture(m, "_MainTex"), PinnedUntilDrawn);
            }
        }
        while (texturesToPrepare.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < budgetSeconds)
            textures.Get(texturesToPrepare.Dequeue(), PinnedUntilDrawn);
    }

    /// <summary>
    /// Draws every renderer the last <see cref="QueuePreparation"/> found, switched on or not, into one corner pixel, so the first
    /// real frame of each material in each of its draw states (a stage that appears later) finds
    /// the driver's shader variants compiled. The next <see cref="Draw"/> clears that pixel.
    /// </summary>
    public void WarmUp(World world)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        warming = true;
        // Stamped as prepared, not as drawn: a stage that is still off keeps its copies pinned.
        long drawn = frame;
        frame = PinnedUntilDrawn - 1;
        try
        {
            Draw(world, false);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Particles?.WarmUp();
            Raylib.EndMode3D();
        }
        finally
        {
            frame = drawn;
            warming = false;
            Rlgl.DisableScissorTest();
        }
    }

    private bool warming;

    /// <summary>Draws one frame of <paramref name="world"/> into the current render target.</summary>
    public void Draw(World world, bool debugShapes)
    {
        frame++;
        if (!warming)
        {
            meshes.Sweep(frame);
            textures.Sweep(frame);
            closedMeshes.Sweep(frame);
            solidCores.Sweep(frame);
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        targetWidth = Math.Max(1, Raylib.GetRenderWidth());
        targetHeight = Math.Max(1, Raylib.GetRenderHeight());
        RenderRegistry? registry = world.FindSystem<RenderRegistry>();
        Engine.Camera? camera = registry?.MainCamera;
        var top = camera?.backgroundTop ?? new EngineColor(0.55f, 0.78f, 0.96f);
        var bottom = camera?.backgroundBottom ?? new EngineColor(0.98f, 0.86f, 0.93f);
        Raylib_cs.Color topColor = RaylibConvert.ToRaylib(top), bottomColor = RaylibConvert.ToRaylib(bottom);
        Raylib.ClearBackground(bottomColor);
        if (registry is null || camera is null)
        {
            DrawBackdrop(width, height, topColor, bottomColor, default);
            return;
        }

        Light? light = registry.KeyLight;
        lightDir = RaylibConvert.ToGl(light?.Transform.Forward ?? Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)));
        lightColor = RaylibConvert.ToVector3(light?.color ?? DefaultLight, light?.intensity ?? 1f);
        ambient = RaylibConvert.ToVector3(light?.ambientColor ?? DefaultAmbient);
        viewPos = RaylibConvert.ToGl(camera.Transform.Position);
        eyeWorld = camera.Transform.Position;
        eyeIsPoint = !camera.orthographic;

        Matrix4x4 projection = Projection(camera, width, height);
        Matrix4x4 viewLh = camera.ViewMatrix;
        worldToClip = RaylibConvert.ViewToGl(viewLh) * projection;
        viewProjection = RaylibConvert.ToRaylib(worldToClip);

        var volume = new ViewVolume(RaylibConvert.FlipZ * worldToClip, viewLh, camera, height);
        Collect(registry, viewLh, camera, NearPlaneReach(camera, width, height), in volume);
        DrawBackdrop(width, height, topColor, bottomColor, RowsCoveredBySolidBox());
        HandOver();

        // raylib's 3D mode, with our own matrices in place of its camera's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(RaylibConvert.ViewToGl(viewLh)));
        Rlgl.DisableBackfaceCulling();
        cullNow = NoCull;
        opaque.AsSpan(0, opaqueCount).Sort(Order);
        DropHidden(camera, in viewLh, width, height);
        DrawOpaque();
        Particles?.DrawBillboards(world);
        HandOver();

        transparent.AsSpan(0, transparentCount).Sort(Order);
        Rlgl.DisableDepthMask();
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < transparentCount; i++)
        {
            // Inside faces first, then the outside, so a glass shows its far wall through its near one.
            Matrix4x4 placed = transparent[i].LocalToWorld;
            int inside = InsideFaces(in placed);
            Rlgl.SetCullFace(inside == CullGlFront ? CullGlBack : CullGlFront);
            DrawOne(in transparent[i]);
            Rlgl.SetCullFace(inside);
            DrawOne(in transparent[i]);
        }
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableDepthMask();
        if (debugShapes) DrawDebugShapes(world.Debug);
        Raylib.EndMode3D();
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    /// <summary>What is drawn so far goes to the driver now, so its pixels are filled while the rest is sent.</summary>
    private void HandOver()
    {
        sinceHandOver = 0;
        if (!StartRasterEarly) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    /// <summary>The camera's projection for a <paramref name="width"/> × <paramref name="height"/> pixel target.</summary>
    public static Matrix4x4 Projection(Engine.Camera camera, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float near = camera.EffectiveNearClipPlane, far = camera.EffectiveFarClipPlane;
        return camera.orthographic
            ? Matrix4x4.CreateOrthographic(2f * camera.EffectiveOrthographicSize * aspect, 2f * camera.EffectiveOrthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(camera.EffectiveFieldOfView * MathX.Deg2Rad, aspect, near, far);
    }

    /// <summary>How far from the eye the near plane's corners lie, in world units.</summary>
    private static float NearPlaneReach(Engine.Camera camera, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float near = camera.EffectiveNearClipPlane;
        if (camera.orthographic)
        {
            float half = camera.EffectiveOrthographicSize;
            return MathF.Sqrt(near * near + half * half * (1f + aspect * aspect));
        }
        float t = MathF.Tan(camera.EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);
        return near * MathF.Sqrt(1f + t * t * (1f + aspect * aspect));
    }

    private void Collect(RenderRegistry registry, Matrix4x4 viewLh, Engine.Camera camera, float nearReach, in ViewVolume volume)
    {
        opaqueCount = transparentCount = 0;
        insideFacesSkipped = outsideView = coarserDrawn = trianglesDrawn = backFacingSkipped = 0;
        Vector3 eye = camera.Transform.Position;
        IReadOnlyList<Renderer> renderers = warming ? sceneRenderers : registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (warming ? r.IsDestroyed : !r.IsActiveAndEnabled) continue;
            Engine.Mesh? mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || r.sharedMaterials.Length == 0) continue;
            Matrix4x4 localToWorld = r.Transform.LocalToWorld;
            Bounds around = mesh.Bounds.Transformed(localToWorld);
            // Sorted by the renderer's own mesh: a coarser version's bounds are a little off centre,
            // which must not change the order of two meshes round one centre (a powder in its liquid).
            float depth = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, localToWorld), viewLh).Z;
            float reach = around.Extents.Length();
            // A skinned mesh may bend past its bounds; the warm-up draws everything.
            bool rigid = r is not SkinnedMeshRenderer;
            if (!warming && CullOutsideView && rigid && volume.Outside(around.Center, reach))
            {
                outsideView++;
                // Out of view for a while must not mean uploaded again when it comes back.
                meshes.KeepAlive(mesh, frame);
                foreach (EngineMaterial? m in r.sharedMaterials)
                {
                    if (m is not null) textures.KeepAlive(r.GetDrawnTexture(m, "_MainTex"), frame);
                }
                continue;
            }
            if (!warming && ChooseDetail && rigid && mesh.CoarserCount > 0)
            {
                Engine.Mesh drawn = MeshDetail.Choose(mesh, volume.PixelsPerUnit(around.Center, reach) * LargestScale(in localToWorld));
                if (!ReferenceEquals(drawn, mesh))
                {
                    coarserDrawn++;
                    meshes.KeepAlive(mesh, frame);
                }
                mesh = drawn;
            }
            Raylib_cs.Mesh[] parts = meshes.GetParts(r, mesh, frame);
            // Inside faces may go only where the eye, and the near plane around it, stay outside the mesh.
            bool eyeOutside = !new Bounds(around.Center, around.Extents + new Vector3(nearReach)).Contains(eye);
            int insideFaces = InsideFaces(in localToWorld);
            for (int p = 0; p < parts.Length && p < r.sharedMaterials.Length; p++)
            {
                EngineMaterial? m = r.sharedMaterials[p];
                if (m is null || parts[p].VertexCount == 0) continue;
                GpuProgram program = shaders.Get(m.ShaderName);
                // The warm-up's frame is no real frame: it must not teach the closed-mesh record anything.
                int cull = !warming && SkipInsideFaces && eyeOutside && !m.IsTransparent && !program.Discards && closedMeshes.IsClosed(mesh, p, frame) ? insideFaces : NoCull;
                if (cull != NoCull) insideFacesSkipped++;
                var item = new DrawItem(r, mesh, parts, m, program, p, depth, localToWorld, cull, opaqueCount + transparentCount);
                if (m.IsTransparent) Append(ref transparent, ref transparentCount, item);
                else Append(ref opaque, ref opaqueCount, item);
            }
        }
    }

    /// <summary>Which GL faces of a closed mesh placed by <paramref name="localToWorld"/> are its inside ones.</summary>
    // A mirroring transform turns the winding round, and with it which faces GL calls front.
    internal static int InsideFaces(in Matrix4x4 localToWorld) => localToWorld.GetDeterminant() < 0f ? CullGlBack : CullGlFront;

    /// <summary>The most a transform stretches any direction (its longest axis).</summary>
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static void Append(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    /// <summary>The light and camera uniforms, once a frame per program.</summary>
    private void PrepareProgram(GpuProgram program)
    {
        if (program.FrameStamp == frame) return;
        program.FrameStamp = frame;
        Shader shader = program.Shader;
        SetVec3(shader, program.LightDir, lightDir);
        SetVec3(shader, program.LightColor, lightColor);
        SetVec3(shader, program.Ambient, ambient);
        SetVec3(shader, program.ViewPos, viewPos);
    }

    private void DrawOne(in DrawItem item)
    {
        GpuProgram program = item.Program;
        if (!LimitToFilledPart(in item, out bool scissored)) return;
        PrepareProgram(program);
        SetMaterialUniforms(in item, program);
        if (!item.Material.IsTransparent) BlendUnlessSolid(in item);
        trianglesDrawn += item.Parts[item.Part].TriangleCount;
        Raylib.DrawMesh(item.Parts[item.Part], program.Material, RaylibConvert.ToRaylib(RaylibConvert.ModelToGl(item.LocalToWorld)));
        if (scissored) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The material's uniforms and texture. A program keeps them between draws, so the next draw of
    /// the same material in the same frame, without a property block, sets nothing.
    /// </summary>
    private void SetMaterialUniforms(in DrawItem item, GpuProgram program)
    {
        if (program.BoundsY >= 0)
        {
            Bounds b = item.Mesh.Bounds;
            Raylib.SetShaderValue(program.Shader, program.BoundsY, new Vector2(b.Min.Y, b.Max.Y), ShaderUniformDataType.Vec2);
        }
        Renderer r = item.Renderer;
        EngineMaterial m = item.Material;
        bool ownValues = r.HasPropertyBlock;
        if (!ownValues && ReferenceEquals(program.UniformsOf, m) && program.UniformsFrame == frame) return;
        program.UniformsOf = ownValues ? null : m;
        program.UniformsFrame = frame;
        Shader shader = program.Shader;
        foreach ((string name, int loc) in program.Floats)
            Raylib.SetShaderValue(shader, loc, r.GetDrawnFloat(m, name), ShaderUniformDataType.Float);
        foreach ((string name, int loc) in program.Colors)
            Raylib.SetShaderValue(shader, loc, RaylibConvert.ToVector(r.GetDrawnColor(m, name, EngineColor.White)), ShaderUniformDataType.Vec4);
        if (program.MainTexSt >= 0)
        {
            var st = new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
            Raylib.SetShaderValue(shader, program.MainTexSt, r.GetDrawnVector(m, "_MainTex_ST", st), ShaderUniformDataType.Vec4);
        }
        Raylib.SetMaterialTexture(ref program.Material, MaterialMapIndex.Albedo, textures.Get(r.GetDrawnTexture(m, "_MainTex"), frame));
    }

    private static void DrawDebugShapes(DebugDraw debug)
    {
        IReadOnlyList<DebugShape> shapes = debug.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            DebugShape s = shapes[i];
            Raylib_cs.Color c = RaylibConvert.ToRaylib(s.Color);
            if (s.IsSphere) Raylib.DrawSphereWires(RaylibConvert.ToGl(s.Origin), s.Radius, 8, 12, c);
            else Raylib.DrawLine3D(RaylibConvert.ToGl(s.Origin), RaylibConvert.ToGl(s.Origin + s.Vector), c);
        }
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    // Cull: which GL faces an opaque draw may skip (its inside ones), or NoCull. Collected: its place
    // in the scene's order of renderers, which settles draws at one depth.
    private readonly record struct DrawItem(Renderer Renderer, Engine.Mesh Mesh, Raylib_cs.Mesh[] Parts, EngineMaterial Material, GpuProgram Program, int Part, float Depth, Matrix4x4 LocalToWorld, int Cull, int Collected);

    /// <summary>By render queue; opaque near to far (less overdraw), transparent far to near.</summary>
    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        int q = a.Material.renderQueue.CompareTo(b.Material.renderQueue);
        if (q != 0) return q;
        int d = a.Material.IsTransparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
        // The sort is not stable: at one depth the scene's order decides, whatever else is drawn.
        return d != 0 ? d : a.Collected.CompareTo(b.Collected);
    }
}
