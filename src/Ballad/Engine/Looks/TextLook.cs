namespace Ballad.Engine.Looks;

/// <summary>A 3D text label (line-break texts).</summary>
public sealed class TextLook : Component
{
    public string text = "";
    public float fontSize = 2f;
    public Color color = Color.White;
}
