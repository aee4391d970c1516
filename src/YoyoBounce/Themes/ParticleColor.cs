namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;

/// <summary>Particles of this object's system are born in the accent colour at full opacity.</summary>
public class ParticleColor : Component
{
    public Color TargetColour;

    protected override void OnFirstFrame()
    {
        Color accent = Palettes.Colour.PaletteChoice()[0];
        TargetColour = accent.WithAlpha(1f);
        var ps = GetComponent<ParticleSystem>();
        if (ps != null) ps.startColor = TargetColour;
    }
}
