using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Showcase;

/// <summary>Switches its renderer between two colours with a timed sequence (showcase and test scenes).</summary>
public sealed class Blinker : Script
{
    public Color colourA = new(0.95f, 0.55f, 0.2f);
    public Color colourB = new(0.2f, 0.6f, 0.95f);
    public float interval = 0.5f;

    /// <summary>How many times the colour has changed.</summary>
    public int blinks;

    private MeshRenderer? meshRenderer;

    protected override void OnStart()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        StartSequence("Blink", Blink());
    }

    private IEnumerator<Wait?> Blink()
    {
        while (true)
        {
            if (meshRenderer is not null)
            {
                meshRenderer.Material.Colour = blinks % 2 == 0 ? colourA : colourB;
            }
            blinks++;
            yield return Wait.Seconds(interval);
        }
    }
}
