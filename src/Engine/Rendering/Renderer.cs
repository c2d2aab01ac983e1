using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Draws a mesh with one material per sub-mesh. Materials are shared until code asks for its own
/// copy through <see cref="material"/> or <see cref="materials"/>; a property block overrides
/// material properties for this renderer only. Animation can drive material properties by name
/// ("_LiquidLevel"); they are written through the property block.
/// </summary>
public abstract class Renderer : Component, IAnimatable
{
    private MaterialPropertyBlock? block;
    private bool[] ownedSlots = [];

    /// <summary>Materials by sub-mesh, shared with other renderers.</summary>
    public Material?[] sharedMaterials = [];

    /// <summary>The first shared material; setting it replaces the first slot.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
            ClearOwnership(0);
        }
    }

    /// <summary>
    /// This renderer's own first material: on first access a copy of the shared one replaces it,
    /// so changing it changes only this renderer. None when the renderer has no material.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Material? material
    {
        get => OwnMaterial(0);
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of every material slot (made on first access, as <see cref="material"/>).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Level files call this by its lower-case name.")]
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) OwnMaterial(i);
            return sharedMaterials;
        }
    }

    /// <summary>The mesh this renderer draws (before blend shapes), or none.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>True once a non-empty property block was set.</summary>
    public bool HasPropertyBlock => block is not null && !block.IsEmpty;

    /// <summary>The world-space box around the drawn mesh.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Spelt like its siblings material and mesh.")]
    public Bounds bounds => DrawnMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Copies this renderer's property block into <paramref name="destination"/> (cleared first; empty when none was set).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (block is null) destination.Clear();
        else if (!ReferenceEquals(block, destination)) destination.Properties.CopyFrom(block.Properties);
    }

    /// <summary>Replaces this renderer's property block with a copy of <paramref name="source"/> (none clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? source)
    {
        if (source is null)
        {
            block?.Clear();
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.Properties.CopyFrom(source.Properties);
    }

    /// <summary>A float as drawn: the property block's value, else the material's, else <paramref name="fallback"/>.</summary>
    public float GetDrawnFloat(Material? m, string name, float fallback = 0f)
    {
        if (block is not null && block.TryGetFloat(name, out float b)) return b;
        return m is not null && m.TryGetFloat(name, out float v) ? v : fallback;
    }

    /// <summary>A colour as drawn: the property block's, else the material's, else <paramref name="fallback"/>.</summary>
    public Color GetDrawnColor(Material? m, string name, Color fallback)
    {
        if (block is not null && block.TryGetColor(name, out Color b)) return b;
        return m is not null && m.TryGetColor(name, out Color v) ? v : fallback;
    }

    /// <summary>A texture as drawn: the property block's, else the material's, else none.</summary>
    public Texture? GetDrawnTexture(Material? m, string name)
    {
        if (block is not null && block.TryGetTexture(name, out Texture? b)) return b;
        return m is not null && m.TryGetTexture(name, out Texture? v) ? v : null;
    }

    /// <summary>A vector as drawn: the property block's, else the material's, else <paramref name="fallback"/>.</summary>
    public Vector4 GetDrawnVector(Material? m, string name, Vector4 fallback)
    {
        if (block is not null && block.TryGetVector(name, out Vector4 b)) return b;
        return m is not null && m.TryGetVector(name, out Vector4 v) ? v : fallback;
    }

    /// <inheritdoc/>
    public virtual bool TrySetAnimatedFloat(string name, float value)
    {
        if (!HasMaterialProperty(name)) return false;
        block ??= new MaterialPropertyBlock();
        block.Properties.Floats[name] = value;
        return true;
    }

    /// <inheritdoc/>
    public virtual bool TrySetAnimatedColor(string name, Color value)
    {
        if (!HasMaterialProperty(name)) return false;
        block ??= new MaterialPropertyBlock();
        block.Properties.Colors[name] = value;
        return true;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => World.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => World.GetSystem<RenderRegistry>().Remove(this);

    private bool HasMaterialProperty(string property)
    {
        if (block is not null && block.Properties.Has(property)) return true;
        foreach (Material? m in sharedMaterials)
        {
            if (m is not null && m.HasProperty(property)) return true;
        }
        return false;
    }

    private Material? OwnMaterial(int slot)
    {
        if (slot >= sharedMaterials.Length || sharedMaterials[slot] is not { } shared) return null;
        if (ownedSlots.Length != sharedMaterials.Length) Array.Resize(ref ownedSlots, sharedMaterials.Length);
        if (!ownedSlots[slot])
        {
            sharedMaterials[slot] = new Material(shared) { Name = shared.Name.Length > 0 ? shared.Name + " (own)" : string.Empty };
            ownedSlots[slot] = true;
        }
        return sharedMaterials[slot];
    }

    private void ClearOwnership(int slot)
    {
        if (slot < ownedSlots.Length) ownedSlots[slot] = false;
    }
}
