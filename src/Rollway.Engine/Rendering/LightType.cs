/*
 * Selects a light's kind; Directional, the zero value, is Light's initial setting.
 */
namespace Rollway.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
