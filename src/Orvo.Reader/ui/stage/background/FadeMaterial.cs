using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI;

/// <summary>
/// The scene image's material values. "_Fade" (0..1) dims the scene towards the end-of-chapter look;
/// it is drawn as a darker tint of the image, which every backend honours.
/// </summary>
public sealed class FadeMaterial(Graphic target)
{
    public const string FadeProperty = "_Fade";

    /// <summary>How dark the scene gets at a fade of 1.</summary>
    public const float MaxDim = 0.55f;

    private float fade;

    public float GetFloat(string name) => name == FadeProperty ? fade : 0f;

    public void SetFloat(string name, float value)
    {
        if (name != FadeProperty) return;
        fade = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        var k = 1f - MaxDim * fade;
        target.TintColor = new Color(k, k, k, 1f);
    }
}
