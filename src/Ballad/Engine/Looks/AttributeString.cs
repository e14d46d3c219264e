namespace Ballad.Engine.Looks;

/// <summary>Shader property names the tiles set.</summary>
public static class AttributeString
{
    public const string _TintColor = "_TintColor";
    public const string _MainTex = "_MainTex";
}
