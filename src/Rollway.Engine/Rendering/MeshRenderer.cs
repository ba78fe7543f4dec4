namespace Rollway.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material: a built-in primitive (cube, sphere, cylinder, capsule, plane, cone, torus) of unit
/// size, or a model file under content/models. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public static readonly IReadOnlyList<string> Primitives = ["cube", "sphere", "cylinder", "capsule", "plane", "cone", "torus"];

    private Material shared = new();
    private bool ownsMaterial;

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
                shared = shared.Clone();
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

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        Mesh = s.Mesh;
        shared = s.ownsMaterial ? s.shared.Clone() : s.shared;
        ownsMaterial = s.ownsMaterial;
        CastShadows = s.CastShadows;
        ReceiveShadows = s.ReceiveShadows;
    }
}
