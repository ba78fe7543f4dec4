namespace Rollway.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material: a built-in primitive (cube, sphere, cylinder, capsule, plane, cone, torus) of unit
/// size, or a model file under content/models. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public static readonly IReadOnlyList<string> Primitives = ["cube", "sphere", "cylinder", "capsule", "plane", "cone", "torus"];

    /// <summary>Set by every copy (a pooled one refills its own material instead of cloning another).</summary>
    [KeptByPool]
    private Material shared = new();
    private bool ownsMaterial;

    /// <summary>The material this renderer made its own in an earlier life as a pooled copy, kept for the next.</summary>
    [KeptByPool]
    private Material? ownMaterial;

    public string Mesh { get; set; } = "cube";

    public Material SharedMaterial
    {
        get => shared;
        set
        {
            shared = value ?? new Material();
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = OwnCopyOf(shared);
                ownsMaterial = true;
            }
            return shared;
        }
        set
        {
            shared = value ?? new Material();
            ownsMaterial = true;
        }
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    protected internal override void OnEngineEnable() => RuntimeOrNull!.Graphics.Add(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull!.Graphics.Remove(this);

    /// <summary>
    /// A copy of <paramref name="material"/> that this renderer owns: the one it made in an earlier life as a pooled
    /// copy, refilled, or a new clone. Only clones made here are ever refilled (never a material a script assigned).
    /// </summary>
    private Material OwnCopyOf(Material material)
    {
        if (ownMaterial is { } own && own != material)
        {
            own.CopyValuesFrom(material);
            return own;
        }
        return ownMaterial = material.Clone();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        Mesh = s.Mesh;
        shared = s.ownsMaterial ? OwnCopyOf(s.shared) : s.shared;
        ownsMaterial = s.ownsMaterial;
        CastShadows = s.CastShadows;
        ReceiveShadows = s.ReceiveShadows;
    }
}
