namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;

/// <summary>Every particle of this object's system is born in the accent colour at full opacity.</summary>
public class ParticleColor : Component
{
    public Color TargetColour;

    protected override void OnFirstFrame()
    {
        Color accent = Palettes.Colour.PaletteChoice()[0];
        TargetColour = accent.WithAlpha(1f);
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        ps.StartColor = TargetColour;
        ps.SecondColor = null; // one constant colour: no particle of the system is born in another
    }
}
