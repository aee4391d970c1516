namespace YoyoBounce.Engine.Rendering;

/// <summary>A material: a main colour and named colour properties that our drawing reads ("_AmbientColor").</summary>
public sealed class Material
{
    public string Name;
    public Color Color = Color.White;
    readonly Dictionary<string, Color> props = new();
    public Material(string name) => this.Name = name;
    public void SetColor(string property, Color c) => props[property] = c;
    public Color GetColor(string property) => props.TryGetValue(property, out var c) ? c : Color;
}
