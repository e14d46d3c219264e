/*
 * Stores a main colour plus colours and texture offsets by property name, case-sensitive, where a
 * second set of the same name overwrites the first.
 */
using System.Numerics;

namespace Ballad.Engine.Looks;

/// <summary>A named colour property bag, like an engine material.</summary>
public sealed class Material(string name)
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public Color color = Color.White;

    public void SetColor(string property, Color c) => colors[property] = c;

    /// <summary>
    /// A property that was never set reads as white, the same as one set to white.
    /// </summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetTextureOffset(string property, Vector2 offset) => offsets[property] = offset;

    public Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out var o) ? o : Vector2.Zero;
}
