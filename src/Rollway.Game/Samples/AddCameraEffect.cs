using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Samples;

/// <summary>Each press of Return adds one more frost image effect to its object; frosts stack.</summary>
public sealed class AddCameraEffect : Script
{
    public FrostEffect? frostEffect;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Enter))
        {
            frostEffect = Object.AddComponent<FrostEffect>();
        }
    }
}
